using System.Numerics;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.learn.read;

/// <summary>The Read step: the character with its pinyin, the repeat button, the microphone while recording, pause and the reward.</summary>
public static class SceneReadLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneRead/Background");

        canvas.Add("ButtonName").Center(960, 440, 560, 560).Picture("UI/SceneRead/CharacterCard")
            .TextChild("TextName", "", 340, Palette.Ink);
        canvas.Add("ButtonPronunciation").Center(960, 110, 520, 150).Picture("UI/SceneRead/PinyinBar")
            .TextChild("TextPronunciation", "", 88, Palette.Title);
        // Shown once the model voice has said the character: there is something to hear again.
        canvas.Add("ButtonRepeat").Center(1460, 440, 200, 200).Picture("UI/SceneRead/ButtonRepeat").Clickable().Hidden();
        canvas.Add("ButtonMicrophone").Center(960, 860, 220, 220).Picture("UI/SceneRead/Microphone", takesPresses: false).Hidden();
        // Says why nothing is recorded (no microphone, no permission); the child can still go on.
        canvas.Add("TextNotice").Center(960, 1010, 1500, 90).Text("", 52, Palette.Ink).Hidden();

        canvas.Add("ButtonPrevious").Center(120, 560, 160, 160).Picture("UI/SceneRecognize/ButtonPrevious").Clickable().Hidden();
        canvas.Add("ButtonNext").Center(1800, 560, 160, 160).Picture("UI/SceneRecognize/ButtonNext").Clickable().Hidden();

        // The transition leaves the top bar free, so return and pause work at once.
        canvas.Add("SpineTransition").Stretch().Picture("UI/SceneRecognize/Transition", takesPresses: false);
        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("ButtonPause").Center(260, 90, 140, 140).Picture("UI/SceneRecognize/ButtonPause").Clickable();
        canvas.Add("ButtonResume").Center(260, 90, 140, 140).Picture("UI/SceneRecognize/ButtonResume").Clickable().Hidden();
        StepRewardLayout.AddScoreBadge(canvas);
        StepRewardLayout.AddRewardAndFinish(canvas);

        var flower = canvas.Find("ButtonReward")!;
        var centre = new Vector2(0.5f, 0.5f);
        flower.Add("SpineReward").Anchored(centre, centre, centre, Vector2.Zero, new Vector2(520, 520))
            .Picture("UI/SceneRead/RewardSparkle", takesPresses: false);
        flower.Add("ButtonMissonFail").Anchored(centre, centre, centre, Vector2.Zero, new Vector2(420, 420))
            .Picture("UI/SceneRead/MissonFail", takesPresses: false).Hidden();

        canvas.AddComponent<StepReward>();
        canvas.AddComponent<ScriptSceneRead>();
    }
}
