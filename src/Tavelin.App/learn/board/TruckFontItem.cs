using System.Globalization;
using Tavelin.App.core;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.board;

/// <summary>The two labels of a board cell: the character's place in the whole catalogue and the character.</summary>
public sealed class TruckFontItem : Component
{
    public Label? order;
    public Label? Font;

    public override void Awake()
    {
        order ??= Node.Find("order")?.GetComponent<Label>();
        Font ??= Node.Find("Font")?.GetComponent<Label>();
    }

    /// <summary>A character shows its number (Order - 999) and itself; a unit exam shows no text.</summary>
    public void SetData(int Order, VelkCharacterData entry)
    {
        Awake();
        if (entry.isExam || Order < 1000) return;
        if (order != null) order.Text = (Order - 999).ToString(CultureInfo.InvariantCulture);
        if (Font != null) Font.Text = entry.Name;
    }
}
