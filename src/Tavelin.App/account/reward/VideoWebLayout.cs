/*
 * Builds the reward page's node tree, whose names VideoWebPop looks up in Start to wire the
 * buttons and insert the web view.
 */
using System.Numerics;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.account.reward;

/// <summary>The reward page pop-up "Prefab/VideoWeb": a framed page area with reload and close buttons.</summary>
public static class VideoWebLayout
{
    public const string PrefabName = "Prefab/VideoWeb";

    public static Node Build(GameHost host)
    {
        var root = new Node("VideoWeb").Stretch();
        root.Add("Backdrop").Stretch().Fill(Palette.Dim);
        // Hidden until VideoWebPop.Start has attached the button listeners and activates it.
        var panel = root.Add("PanelMain").Center(960, 540, 1600, 920).Picture("UI/Reward/PopupFrame").Hidden();
        // Only an empty holder, inset by 60 on each side; Start adds the stretched web view
        // beneath it.
        panel.Add("webViewObjP").Stretch(60, 60, 60, 60).Fill(Color.Transparent, 0, takesPresses: false);
        panel.Add("ButtonClose").Center(1560, 40, 130, 130).Picture("UI/Common/ButtonClose").Clickable();
        panel.Add("ButtonReturn").Center(40, 40, 120, 120).Picture("UI/Reward/ButtonReload").Clickable();
        root.AddComponent<VideoWebPop>();
        return root;
    }
}
