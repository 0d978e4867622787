using Tavelin.Engine.Geometry;

namespace Tavelin.Engine.Rendering;

/// <summary>What one frame draws, in order, reused from frame to frame to keep the frame allocation-free.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref DrawCommand this[int index] => ref _items[index];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c.Kind = kind;
        return ref c;
    }

    public void Rectangle(RectF rect, Color color, float cornerRadius = 0, Color borderColor = default, float borderWidth = 0)
    {
        ref var c = ref Add(DrawKind.Rectangle);
        c.Rect = rect; c.Color = color; c.CornerRadius = cornerRadius; c.BorderColor = borderColor; c.BorderWidth = borderWidth;
    }

    /// <summary>Draws the picture, or the sourceRect part of it (in its pixels), into rect, turned clockwise by rotation degrees about rect's centre.</summary>
    public void Picture(Picture picture, RectF rect, Color tint, RectF? sourceRect = null, float rotation = 0)
    {
        ref var c = ref Add(DrawKind.Picture);
        c.Picture = picture; c.Rect = rect; c.Color = tint; c.SourceRect = sourceRect; c.Rotation = rotation;
    }

    public void Text(string text, RectF rect, float fontSize, Color color, TextAlign align, bool wrap, IReadOnlyList<ColorSpan>? spans, float lineSpacing = 1.2f)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text; c.Rect = rect; c.FontSize = fontSize; c.Color = color; c.Align = align; c.Wrap = wrap; c.Spans = spans; c.LineSpacing = lineSpacing;
    }

    public void PushClip(RectF rect)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Rect = rect;
    }

    public void PopClip() => Add(DrawKind.PopClip);

    /// <summary>Every text drawn this frame, in order (the renderer's own text log).</summary>
    public IEnumerable<string> Texts()
    {
        for (var i = 0; i < Count; i++)
            if (_items[i].Kind == DrawKind.Text && !string.IsNullOrEmpty(_items[i].Text)) yield return _items[i].Text!;
    }
}
