using System.Numerics;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.write;

/// <summary>
/// The Write step: the writing board with the tracing surface in the middle for the first books, the
/// stroke-order card, name bar and picture strip for the later ones, pause and the reward.
/// </summary>
public static class SceneWriteLayout
{
    /// <summary>The stroke data is drawn for a surface of this size, centred, y up.</summary>
    public const float SurfaceSize = 640;
    /// <summary>Half the ink's width: a child's finger line, thicker than a pen's.</summary>
    public const float InkHalfWidth = 14;

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneWrite/Background");

        canvas.Add("BackgroundHandwritten").Center(960, 565, 760, 760).Picture("UI/SceneWrite/BackgroundHandwritten", takesPresses: false);
        canvas.Add("ButtonHandwritten").Center(1490, 565, 220, 220).Picture("UI/SceneWrite/ButtonHandwritten", takesPresses: false);
        var draw = canvas.Add("draw").Center(960, 565, SurfaceSize, SurfaceSize);
        draw.Add("Template").Stretch().AddComponent<TemplateLayer>();
        draw.Add("Ink").Stretch().AddComponent<InkLayer>();
        var centre = new Vector2(0.5f, 0.5f);
        // The fingertip of the hand picture is its pivot, so the tip runs along the stroke.
        draw.Add("hand").Anchored(centre, centre, new Vector2(0.22f, 0.06f), Vector2.Zero, new Vector2(130, 160))
            .Picture("UI/SceneWrite/Hand", takesPresses: false).Hidden();
        var surface = draw.AddComponent<DrawLineFont>();
        surface.lineWidth = InkHalfWidth;

        canvas.Add("ButtonName").Center(330, 430, 260, 200).Picture("UI/SceneWrite/NameBar", takesPresses: false)
            .TextChild("TextName", "", 130, Palette.Ink);
        canvas.Add("CardStrokes").Center(960, 410, 560, 560).Picture("UI/SceneWrite/StrokeCard", takesPresses: false).Hidden();
        canvas.Add("AnimationStrokes").Center(960, 410, 480, 480).Hidden().AddComponent<StrokeOrderAnimation>();
        var strip = canvas.Add("ScrollStrokes").Center(960, 880, 1400, 230).Picture("UI/SceneWrite/StrokeStrip").Hidden();
        var view = strip.AddComponent<ScrollView>();
        view.Horizontal = true;
        view.Vertical = false;
        var viewport = strip.Add("Viewport").Stretch(30, 25, 30, 25);
        viewport.AddComponent<Mask>();
        viewport.Add("Content").Anchored(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(1000, 0));

        canvas.Add("ButtonPrevious").Center(120, 565, 160, 160).Picture("UI/SceneWrite/ButtonPrevious").Clickable().Hidden();
        canvas.Add("ButtonNext").Center(1800, 565, 160, 160).Picture("UI/SceneWrite/ButtonNext").Clickable().Hidden();

        // The opening transition leaves the top bar free, so return and pause work at once.
        canvas.Add("SpineTransition").Stretch().Picture("UI/SceneWrite/Transition", takesPresses: false);
        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("ButtonPause").Center(260, 90, 140, 140).Picture("UI/SceneWrite/ButtonPause").Clickable();
        canvas.Add("ButtonResume").Center(260, 90, 140, 140).Picture("UI/SceneWrite/ButtonResume").Clickable().Hidden();
        StepRewardLayout.AddScoreBadge(canvas);
        StepRewardLayout.AddRewardAndFinish(canvas);
        canvas.AddComponent<StepReward>();
        canvas.AddComponent<ScriptSceneWrite>();
    }
}
