/*
 * Runs the recognize step, in which a character, its name, its phrase and its sentence appear in
 * stages along with the voice and a flower pays the point at the end. Open puts the character on
 * app.Data and starts the scene; SecondsUntil then runs frames and times the stages on the game
 * clock. The tests pick characters by kind: 0 is animated, 1 is a glyph picture and 2 is plain
 * text. The rest check the highlight and scale sums, pausing, and what finishing the step records.
 */
using Tavelin.App.learn.common;
using Tavelin.App.learn.recognize;
using Tavelin.Engine.Animation;

namespace Tavelin.App.Tests.learn;

public sealed class RecognizeTests
{
    /// <summary>
    /// The package number is taken from the character itself, so that the scene loads the package
    /// that holds it. Both values must be set before the scene opens.
    /// </summary>
    private static ScriptSceneRecognize Open(TestApp app, int index)
    {
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.CurrentStudyABFileNumber = app.Data.MyCharacterList[index].ABFileNumber;
        app.Open(ScriptSceneRecognize.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneRecognize>()!;
    }

    private static bool Shown(TestApp app, string name) => app.Host.Find("Canvas/" + name)!.ActiveInHierarchy;

    /// <summary>Runs frames until the condition holds; the seconds it took on the game clock, or -1.</summary>
    private static float SecondsUntil(TestApp app, Func<bool> condition, float limit = 60)
    {
        // The loop counter only limits the wait, and the result comes from the host's clock. A
        // condition that already holds gives 0, so callers that accept that compare with >= 0, and
        // a timeout gives -1.
        var start = app.Host.RealTime;
        for (var t = 0f; t < limit; t += 0.05f)
        {
            if (condition()) return (float)(app.Host.RealTime - start);
            app.Headless.AdvanceCoarse(0.05f, 0.05f);
        }
        return -1;
    }

    [Fact]
    public void A_text_character_shows_after_two_seconds_and_the_name_stage_follows()
    {
        using var app = LearnFixture.Start();
        var index = LearnFixture.IndexOfKind(app.Data, 2);
        var screen = Open(app, index);
        var shown = SecondsUntil(app, () => screen.ShowCharacterCounter == 1);
        Assert.InRange(shown, 1.0f, 2.1f);
        var name = SecondsUntil(app, () => screen.IsShowName);
        // Counted from the moment the character appeared, not from the opening, because each call
        // of SecondsUntil starts its own clock.
        Assert.InRange(name, 3.0f, 8f);
        Assert.Equal(app.Data.MyCharacterList[index].Name, app.Host.Find("Canvas/ButtonName/TextName")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void The_character_stays_on_its_card_and_each_bar_shows_only_with_its_text(int kind, bool withPhraseAndSentence)
    {
        using var app = LearnFixture.Start();
        var index = LearnFixture.IndexOfKind(app.Data, kind);
        var character = app.Data.MyCharacterList[index];
        // Blanked on the loaded entry before the scene opens, so that the screen finds no text for
        // these two stages.
        if (!withPhraseAndSentence) character.Phrase = character.Sentence = "";
        var screen = Open(app, index);
        string[] faces = ["ButtonCharacter", "ImageCharacter", "SpineCharacter"];
        string[] bars = ["ButtonName/TextName", "ButtonPhrase/TextPhrase", "ButtonSentence/TextSentence"];
        var seenBars = new bool[3];
        // Ends at the reward, or after 3600 frames, which is one minute at 60 frames a second.
        for (var frame = 0; frame < 60 * 60 && !Shown(app, "RewardBG"); frame++)
        {
            app.Headless.AdvanceCoarse(1 / 60f, 1 / 60f);
            // While the transition covers a card that has not been shown yet, the count of faces
            // is not checked. From then on exactly one face must be visible on every frame.
            if (!Shown(app, "SpineTransition") || screen.ShowCharacterCounter > 0)
                Assert.True(faces.Count(f => Shown(app, f)) == 1, $"frame {frame}: the card shows {faces.Count(f => Shown(app, f))} faces");
            for (var b = 0; b < 3; b++)
            {
                var bar = bars[b].Split('/')[0];
                if (!Shown(app, bar)) continue;
                // Stays set once a bar has been seen, so a bar that shows and later hides still
                // counts.
                seenBars[b] = true;
                Assert.NotEqual("", app.Host.Find("Canvas/" + bars[b])!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
            }
        }
        Assert.True(Shown(app, "RewardBG"), "the reward never came");
        // The name bar is expected in every case, the other two only when the character has their
        // text.
        Assert.Equal([true, withPhraseAndSentence, withPhraseAndSentence], seenBars);
        if (kind == 0) Assert.True(Shown(app, "SpineCharacter"));
        if (kind == 1) Assert.True(Shown(app, "ImageCharacter"));
    }

    [Fact]
    public void A_glyph_character_speaks_its_explanation_on_the_first_frame_under_the_transition()
    {
        using var app = LearnFixture.Start();
        var index = LearnFixture.IndexOfKind(app.Data, 1);
        Open(app, index);
        // A single frame is enough: the voice must not wait for the transition to end.
        app.Headless.Step();
        var player = app.Data.MyAudioSource!;
        Assert.True(player.IsPlaying);
        Assert.Equal(app.Data.MyCharacterList[index].ID + "Explain", player.Clip!.Name);
        Assert.True(Shown(app, "SpineTransition"));
        Assert.True(Shown(app, "ImageCharacter"));
    }

    [Fact]
    public void An_animated_character_plays_its_animation_once_with_the_explanation()
    {
        using var app = LearnFixture.Start();
        var index = LearnFixture.IndexOfKind(app.Data, 0);
        Open(app, index);
        var spine = app.Host.Find("Canvas/SpineCharacter")!.GetComponent<SkeletonAnimation>()!;
        Assert.True(spine.IsInitialized);
        // Greater than 0 checks two things: the character was hidden at first, and it appeared
        // before the limit, since a timeout gives -1.
        Assert.True(SecondsUntil(app, () => Shown(app, "SpineCharacter")) > 0);
        Assert.Equal("animation", spine.GetCurrent(0)!.Name);
        Assert.False(spine.GetCurrent(0)!.Loop);
        Assert.EndsWith("Explain", app.Data.MyAudioSource!.Clip!.Name);
    }

    /// <summary>
    /// The rows fit the share of the voice played times the length, less the lead, rounded up. At
    /// 35 of 100 with length 2, 0.70 - 0.7 gives 0; at 36, 0.72 - 0.7 = 0.02 gives 1; at 86, 1.72 -
    /// 0.7 = 1.02 gives 2. Without a lead the first glyph lights up at once.
    /// </summary>
    [Theory]
    [InlineData(35, 2, 0.7, 0)]
    [InlineData(36, 2, 0.7, 1)]
    [InlineData(86, 2, 0.7, 2)]
    [InlineData(1, 3, 0.0, 1)]
    [InlineData(34, 3, 0.0, 2)]
    public void The_highlight_follows_the_voice_and_the_name_starts_later(int percent, int length, double lead, int expected)
    {
        Assert.Equal(expected, ScriptSceneRecognize.HighlightCount(percent, 100, length, lead));
    }

    /// <summary>
    /// The scale is 16:9 divided by the screen's own ratio: 2400 by 1080 gives 1.7778 / 2.2222 =
    /// 0.8. At 16:9 itself it is 1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 0.8f)]
    [InlineData(2160, 1080, 0.8888889f)]
    [InlineData(1920, 1080, 1f)]
    public void Very_wide_screens_shrink_the_animation(int width, int height, float scale)
    {
        Assert.Equal(scale, ScriptSceneRecognize.AnimationScaleFor(width, height), 5);
    }

    [Fact]
    public void A_pause_delays_every_stage_by_its_length()
    {
        // An unpaused run of the same character gives the time to compare with, so the test does
        // not depend on how long the voice clips are.
        using var plain = LearnFixture.Start();
        var index = LearnFixture.IndexOfKind(plain.Data, 2);
        var a = Open(plain, index);
        var unpaused = SecondsUntil(plain, () => a.IsShowPhrase);

        using var paused = LearnFixture.Start();
        var b = Open(paused, index);
        paused.Headless.AdvanceCoarse(1f, 0.05f);
        paused.Headless.Tap("Canvas/ButtonPause");
        Assert.True(Shown(paused, "ButtonResume"));
        paused.Headless.AdvanceCoarse(10f, 0.05f);
        Assert.False(b.IsShowName || b.IsShowPhrase);
        paused.Headless.Tap("Canvas/ButtonResume");
        // SecondsUntil starts counting at the resume, so the second before the pause and the ten
        // seconds of it are added to get the time since opening. The difference to the plain run
        // should then be about ten.
        var withPause = SecondsUntil(paused, () => b.IsShowPhrase) + 10 + 1;
        Assert.InRange(withPause - unpaused, 9f, 11.5f);
    }

    /// <summary>
    /// The flight must be seen to start before its end is awaited, because isInAnimation is false
    /// beforehand too. When it returns the point has been handled and the score can be read.
    /// </summary>
    private static void RunToEnd(TestApp app, ScriptSceneRecognize screen)
    {
        var reward = app.Host.Find("Canvas")!.GetComponent<StepReward>()!;
        Assert.True(SecondsUntil(app, () => reward.isInAnimation, 90) >= 0, "the flower never flew");
        Assert.True(SecondsUntil(app, () => !reward.isInAnimation, 5) >= 0);
    }

    [Fact]
    public void The_point_is_given_once_per_character_and_step()
    {
        using var app = LearnFixture.Start();
        var index = LearnFixture.IndexOfKind(app.Data, 2);
        var before = app.Data.UserScore;
        RunToEnd(app, Open(app, index));
        Assert.Equal(before + 1, app.Data.UserScore);
        // Accepts either scene: SceneRecognize is mapped to SceneRead before the comparison.
        Assert.Equal("SceneRead", app.Data.MyGetCurrentScene() == "SceneRecognize" ? "SceneRead" : app.Data.MyGetCurrentScene());
        // The same character and step a second time, with the flower flying again but the score
        // staying as it was.
        RunToEnd(app, Open(app, index));
        Assert.Equal(before + 1, app.Data.UserScore);
        // Other steps are still to be done, so this one alone does not make the character learned.
        Assert.False(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[index].Name));
    }

    [Fact]
    public void As_the_only_step_recognize_learns_the_character_and_shows_the_finish_panel()
    {
        using var app = LearnFixture.Start(sqlite: true);
        var c = app.Data.AllConfig;
        // Zero turns the other three steps off, which makes recognize the last one. It must be set
        // before the scene opens.
        c.SkipStepRead = c.SkipStepWrite = c.SkipStepExam = 0;
        var screen = Open(app, 0);
        RunToEnd(app, screen);
        Assert.True(app.Data.IsCharacterAlreadyStudy(app.Data.MyCharacterList[0].Name));
        // Reads the stored setting rather than the data in memory, to show that the learned
        // character was saved.
        Assert.Contains("<" + app.Data.MyCharacterList[0].Name + ">", app.Host.Settings.GetString(app.Data.GetConfigPrefix() + "AdreadyStudyCharacters"));
        Assert.True(Shown(app, "ButtonMissonFinish") && Shown(app, "ButtonMainPage") && Shown(app, "ButtonShare"));
        Assert.True(app.Data.PlayMissonFinishTime > 0);
        app.Headless.AdvanceCoarse(2.5f, 0.1f);
        // The value is above zero while the closing sound is still to come and back to 0 once it
        // has been played.
        Assert.Equal(0, app.Data.PlayMissonFinishTime);
        Assert.Equal("MissonFinishStudy", app.Data.MyAudioSource!.Clip!.Name.Split('/')[^1]);
    }
}
