using System.Globalization;
using System.Numerics;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.common;

/// <summary>
/// The row template of the character grids: the count label on the left and ten tappable cells, each with
/// its background "charBG" and its character "charText". An editor with its own cell kind passes it in.
/// </summary>
public static class CharCellLayout
{
    public const float LabelWidth = 170;
    public const float CellPitch = 156;
    public const float CellSize = 140;
    public const float RowWidth = LabelWidth + CellPitch * SkipLineData.Width + 20;

    public static string CellName(int i) => "Font" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Builds one row; decorate adds what a cell kind needs beyond the background and the character.</summary>
    public static Node Build<TItem>(GameHost host, string name, Action<Node>? decorate = null) where TItem : SkipFontItem, new()
    {
        var row = new Node(name);
        row.Anchored(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(RowWidth, CharCell.RowPitch));
        row.Add("lineNum").Center(LabelWidth / 2, CharCell.RowPitch / 2, LabelWidth - 20, 70)
            .Text("", 44, new Color(120, 98, 72));
        for (var i = 0; i < SkipLineData.Width; i++)
        {
            var cell = row.Add(CellName(i)).Center(LabelWidth + CellPitch * i + CellPitch / 2, CharCell.RowPitch / 2, CellSize, CellSize);
            cell.Fill(Color.White, 28);
            cell.Add("charBG").Stretch().Picture((Tavelin.Engine.Rendering.Picture?)null).GetComponent<Image>()!.RaycastTarget = false;
            cell.Add("charText").Stretch(0, 0, 0, 8).Text("", 92, Palette.Ink);
            decorate?.Invoke(cell);
            cell.Clickable();
            var item = cell.AddComponent<TItem>();
            cell.GetComponent<Button>()!.AddListener(() => item.RevertSkip());
        }
        row.AddComponent<CharCell>();
        return row;
    }
}
