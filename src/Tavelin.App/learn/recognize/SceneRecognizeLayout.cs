/*
 * Builds the node tree of the Recognize step from back to front: background, card, text bars,
 * arrows, transition, top bar and reward. The node names are a contract with ScriptSceneRecognize,
 * which finds them by path under the canvas, so a rename has to be made in both. Nodes that wait
 * for their stage start hidden, and the script shows them.
 */
using System.Numerics;
using Tavelin.App.learn.common;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.learn.recognize;

/// <summary>The Recognize step: the character card in the middle, the name, phrase and sentence bars, pause and the reward.</summary>
public static class SceneRecognizeLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneRecognize/Background");

        canvas.Add("CardBack").Center(960, 430, 580, 590).Picture("UI/SceneRecognize/CharacterCard", takesPresses: false);
        canvas.Add("ButtonCharacter").Center(960, 425, 480, 480).Hidden().TextChild("TextCharacter", "", 360, Palette.Ink);
        canvas.Add("ImageCharacter").Center(960, 425, 480, 480).Hidden();
        var centre = new Vector2(0.5f, 0.5f);
        // On a canvas centred at 960, 540 the offset of -115 puts this at 960, 425, with the same
        // size as the text and picture nodes, so the three can replace each other on the card.
        var spine = canvas.Add("SpineCharacter").Anchored(centre, centre, centre, new Vector2(0, -115), new Vector2(480, 480)).Hidden();
        spine.AddComponent<SkeletonAnimation>();

        canvas.Add("ButtonName").Center(420, 430, 260, 200).Picture("UI/SceneRecognize/NameBar").Clickable().Hidden()
            .TextChild("TextName", "", 130, Palette.Ink);
        canvas.Add("ButtonPhrase").Center(960, 800, 900, 130).Picture("UI/SceneRecognize/TextBar").Clickable().Hidden()
            .TextChild("TextPhrase", "", 76, Palette.Ink);
        canvas.Add("ButtonSentence").Center(960, 960, 1500, 130).Picture("UI/SceneRecognize/TextBar").Clickable().Hidden()
            .TextChild("TextSentence", "", 64, Palette.Ink);

        canvas.Add("ButtonPrevious").Center(120, 560, 160, 160).Picture("UI/SceneRecognize/ButtonPrevious").Clickable().Hidden();
        canvas.Add("ButtonNext").Center(1800, 560, 160, 160).Picture("UI/SceneRecognize/ButtonNext").Clickable().Hidden();

        // The opening transition covers the card but not the top bar, so return and pause work at once.
        canvas.Add("SpineTransition").Stretch().Picture("UI/SceneRecognize/Transition", takesPresses: false);
        canvas.Add("ButtonReturn").Center(100, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("ButtonPause").Center(260, 90, 140, 140).Picture("UI/SceneRecognize/ButtonPause").Clickable();
        // Shares its place with ButtonPause; the script shows one of the two at a time.
        canvas.Add("ButtonResume").Center(260, 90, 140, 140).Picture("UI/SceneRecognize/ButtonResume").Clickable().Hidden();
        StepRewardLayout.AddScoreBadge(canvas);
        StepRewardLayout.AddRewardAndFinish(canvas);
        // Added after the nodes, because the script's Start looks these up and takes StepReward
        // from the canvas.
        canvas.AddComponent<StepReward>();
        canvas.AddComponent<ScriptSceneRecognize>();
    }
}
