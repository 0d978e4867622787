using System.Numerics;
using Tavelin.App.core;
using Tavelin.Engine.Input;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.common;

/// <summary>
/// Sits on the grid's viewport and decides what a drag does: a mostly vertical one, or one that starts
/// between characters, scrolls; a sideways one that starts on a character marks (or unmarks) the run of
/// characters from there to the pointer, previewing it while the finger moves and applying it on release.
/// </summary>
public sealed class CharGridSelector : Component, IDragHandler, IWheelHandler
{
    /// <summary>Cells farther than this from the pointer are not considered at all.</summary>
    public const float NearLimit = 500;
    /// <summary>The pointer must be this close to a cell's centre to be on it.</summary>
    public const float HitRadius = 80;

    public ScrollView? ScrollView;
    public List<CharCell> Rows = new();
    public CharGridTags Tags = new("", "", "", "", "", "", "");

    public int dragTarget = -1;
    public Vector2 m_PointerStartLocalCursor;
    public int startCellIndex;
    public int startFontIndex;
    public bool startIsSkip;
    public List<SkipFontItem> cacheFontItemList = new();

    private VelkData Data => VelkData.Instance(Host);

    private ScrollView? Scroll => ScrollView ??= Node.GetComponentInParent<ScrollView>();

    public void OnBeginDrag(Vector2 position) => Guard(Tags.Begin, () =>
    {
        m_PointerStartLocalCursor = Node.WorldToLocal(position);
        dragTarget = -1;
        Scroll?.OnBeginDrag(position);
    });

    public void OnDrag(Vector2 position, Vector2 delta) => Guard(Tags.Move, () =>
    {
        var d = Node.WorldToLocal(position) - m_PointerStartLocalCursor;
        // The engine starts a drag only once the finger has moved; that first motion decides its kind.
        if (d == Vector2.Zero && dragTarget == -1) d = delta;
        if (d == Vector2.Zero) return;
        switch (dragTarget)
        {
            case -1:
                if (MathF.Abs(d.Y) > MathF.Abs(d.X) || CalcPosition(position) is not { } start)
                {
                    dragTarget = 0;
                    Scroll?.OnDrag(position, delta);
                    return;
                }
                dragTarget = 1;
                (startCellIndex, startFontIndex) = start;
                startIsSkip = !Rows[startCellIndex].fontItems[startFontIndex].isSkip;
                Preview(start);
                break;
            case 0:
                Scroll?.OnDrag(position, delta);
                break;
            default:
                if (CalcPosition(position) is { } at) Preview(at);
                break;
        }
    });

    public void OnEndDrag(Vector2 position) => Guard(Tags.End, () =>
    {
        Scroll?.OnEndDrag(position);
        if (dragTarget == 1)
        {
            if (CalcPosition(position) is { } at) Guard(Tags.Apply, () => Apply(at));
            else Guard(Tags.ApplyLast, ApplyLastPreview);
        }
        dragTarget = -1;
    });

    public void OnWheel(float delta) => Guard(Tags.Wheel, () => Scroll?.OnWheel(delta));

    /// <summary>The row and cell under a pointer (layout units), or null between characters.</summary>
    public (int Row, int Cell)? CalcPosition(Vector2 position)
    {
        try
        {
            if (Rows.Count == 0 || Scroll?.Content is not { } content) return null;
            var row = (int)MathF.Floor(content.WorldToLocal(position).Y / CharCell.RowPitch);
            if (row < 0) return null;
            if (row >= Rows.Count) row = Rows.Count - 1;
            var best = -1;
            var bestDistance = NearLimit;
            var items = Rows[row].fontItems;
            for (var i = 0; i < items.Length; i++)
            {
                if (!items[i].Node.ActiveInHierarchy) continue;
                var local = items[i].Node.WorldToLocal(position) - items[i].Node.Size / 2;
                var distance = local.Length();
                if (distance < bestDistance) { bestDistance = distance; best = i; }
            }
            return best >= 0 && bestDistance < HitRadius ? (row, best) : null;
        }
        catch (Exception ex)
        {
            Data.MyErrorException(Tags.Locate, ex);
            return null;
        }
    }

    /// <summary>The cells from the drag's first cell to the given one, in reading order, either direction.</summary>
    private IEnumerable<SkipFontItem> Run((int Row, int Cell) end)
    {
        var a = startCellIndex * SkipLineData.Width + startFontIndex;
        var b = end.Row * SkipLineData.Width + end.Cell;
        for (var k = Math.Min(a, b); k <= Math.Max(a, b); k++)
        {
            var row = k / SkipLineData.Width;
            var cell = k % SkipLineData.Width;
            if (row < Rows.Count && cell < Rows[row].lineData.charNum && cell < Rows[row].fontItems.Length)
                yield return Rows[row].fontItems[cell];
        }
    }

    private void Preview((int Row, int Cell) end) => Guard(Tags.Apply, () =>
    {
        RestorePreview();
        foreach (var item in Run(end))
        {
            item.TempState(startIsSkip);
            cacheFontItemList.Add(item);
        }
    });

    private void RestorePreview()
    {
        foreach (var item in cacheFontItemList) item.RestoreState();
        cacheFontItemList.Clear();
    }

    private void Apply((int Row, int Cell) end)
    {
        RestorePreview();
        foreach (var item in Run(end)) item.UpdateSkipState(startIsSkip);
    }

    private void ApplyLastPreview()
    {
        var items = cacheFontItemList.ToList();
        cacheFontItemList.Clear();
        foreach (var item in items) item.UpdateSkipState(startIsSkip);
    }

    private void Guard(string tag, Action action)
    {
        try { action(); }
        catch (Exception ex) { Data.MyErrorException(tag, ex); }
    }
}
