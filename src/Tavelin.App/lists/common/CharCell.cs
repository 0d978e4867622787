using System.Globalization;
using System.Numerics;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.common;

/// <summary>One row object of a character grid: the running count label and ten cells.</summary>
public sealed class CharCell : Component
{
    /// <summary>Rows are this far apart in the scroll content, top to bottom.</summary>
    public const float RowPitch = 160;

    public Label? lineNum;
    public SkipFontItem[] fontItems = Array.Empty<SkipFontItem>();
    public SkipLineData lineData = new();

    public override void Awake() => BindParts();

    private void BindParts()
    {
        lineNum ??= Node.Find("lineNum")?.GetComponent<Label>();
        if (fontItems.Length == 0)
        {
            var items = new List<SkipFontItem>();
            for (var i = 0; i < SkipLineData.Width; i++)
                if (Node.Find(CharCellLayout.CellName(i))?.GetComponent<SkipFontItem>() is { } item) items.Add(item);
            fontItems = items.ToArray();
        }
    }

    /// <summary>
    /// Shows the row. The states go in before the callback, and a reused row loses its old callback first,
    /// so laying out never writes a list.
    /// </summary>
    public void SetData(SkipLineData data, UpdateCharacterSkip? callback)
    {
        BindParts();
        lineData = data;
        if (lineNum != null) lineNum.Text = (data.currLine * 10).ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < fontItems.Length; i++)
        {
            var item = fontItems[i];
            item.updateSkipCallBack = null;
            if (i < data.charNum)
            {
                item.Node.Active = true;
                item.SetCharacter(data.characters[i]);
                item.SetCharState(data.isSkip[i], data.isLearn[i]);
            }
            else item.Node.Active = false;
        }
        foreach (var item in fontItems) item.updateSkipCallBack = callback;
    }

    public void SetAllSkip(bool isSkip)
    {
        for (var i = 0; i < fontItems.Length && i < lineData.charNum; i++) fontItems[i].UpdateSkipState(isSkip);
    }

    /// <summary>Puts row number index (from 0) at its place and grows the content to hold it.</summary>
    public void PlaceAt(int index, Node content)
    {
        Node.AnchorMin = Node.AnchorMax = new Vector2(0, 0);
        Node.Pivot = new Vector2(0, 0);
        Node.AnchoredPosition = new Vector2(0, index * RowPitch);
        var height = (index + 1) * RowPitch;
        if (content.SizeDelta.Y < height) content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }
}
