/*
 * Builds the node tree of the video pop-up on a 1600 by 920 panel and puts the controlling
 * components on it. The node names are a contract: VideoPlayerPop looks up the panel's children by
 * name and VideoSlider does the same for its two parts, so a renamed node is silently skipped
 * there. What is visible later is decided by VideoPlayerPop, which switches these nodes on and
 * off.
 */
using System.Numerics;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;

namespace Tavelin.App.account.reward;

/// <summary>The character video pop-up "Prefab/VideoPlayer": the picture, play and pause, a seek bar and the time.</summary>
public static class VideoPlayerLayout
{
    public const string PrefabName = "Prefab/VideoPlayer";

    public static Node Build(GameHost host)
    {
        var root = new Node("VideoPlayer").Stretch();
        root.Add("Backdrop").Stretch().Fill(Palette.Dim);
        var panel = root.Add("PanelMain").Center(960, 540, 1600, 920).Picture("UI/Reward/PopupFrame");
        panel.Add("VideoFrame").Center(800, 400, 1200, 700).Picture("UI/Reward/VideoFrame", takesPresses: false);
        // 1200 by 675 is a 16:9 picture, slightly lower than its 700 high frame.
        var image = panel.Add("VideoImage").Center(800, 400, 1200, 675);
        image.AddComponent<VideoView>();
        panel.Add("endImage").Center(800, 400, 1200, 700).Picture("UI/Reward/VideoEnd", takesPresses: false).Hidden();
        panel.Add("tip").Center(800, 400, 1100, 200).Text("", 60, Color.White);
        panel.Add("errorTip").Center(800, 400, 1100, 200).Text("视频加载失败，请稍后再试", 56, new Color(255, 214, 140)).Hidden();

        var slider = panel.Add("Slider").Center(800, 800, 900, 28).Picture("UI/Reward/SliderTrack");
        // Starts with zero width at the slider's left edge; VideoSlider sets the width to its
        // value times the slider's width, so 0.5 of 900 gives 450.
        slider.Add("Fill").Anchored(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0))
            .Picture("UI/Reward/SliderFill", takesPresses: false);
        slider.Add("Handle").Anchored(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64))
            .Picture("UI/Reward/SliderHandle", takesPresses: false);
        slider.AddComponent<VideoSlider>();

        // Two of each control: one under the picture, one large in its middle.
        panel.Add("play").Center(230, 800, 120, 120).Picture("UI/Reward/ButtonPlay").Clickable();
        panel.Add("stop").Center(230, 800, 120, 120).Picture("UI/Reward/ButtonStop").Clickable();
        panel.Add("play1").Center(800, 400, 200, 200).Picture("UI/Reward/ButtonPlay").Clickable();
        panel.Add("stop1").Center(1330, 130, 100, 100).Picture("UI/Reward/ButtonStop").Clickable();
        panel.Add("time").Center(1380, 800, 300, 80).Text("", 44, Palette.Ink);
        panel.Add("ButtonClose").Center(1560, 40, 130, 130).Picture("UI/Common/ButtonClose").Clickable();
        // Must sit on the root, because PopupPlacement.Open asks the instantiated node itself for
        // the component.
        root.AddComponent<VideoPlayerPop>();
        return root;
    }
}
