using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.shell;

/// <summary>The dialog template "Prefab/Popup": a dimmed screen, a paper panel, title, message and three buttons.</summary>
public static class PopupLayout
{
    public const string PrefabName = "Prefab/Popup";

    public static Node Build(GameHost host)
    {
        var root = new Node("Popup").Stretch();
        root.Fill(Palette.Dim); // takes every press, so the screen below is modal
        var panel = root.Add("Panel").Center(960, 540, 1100, 660).Picture("UI/Common/PopupFrame");
        panel.Add("Title").Center(550, 95, 800, 90).Text("", 56, Palette.Title);
        panel.Add("Content").Center(550, 300, 900, 260).Text("", 46, Palette.Ink);
        panel.Add("ButtonConfirm").Center(760, 545, 320, 120).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "确定", 52, Palette.White);
        panel.Add("ButtonCancel").Center(340, 545, 320, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "取消", 52, Palette.White);
        panel.Add("ButtonClose").Center(1050, 50, 110, 110).Picture("UI/Common/ButtonClose").Clickable();
        root.AddComponent<Popup>();
        return root;
    }
}
