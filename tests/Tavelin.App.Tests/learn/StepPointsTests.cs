/*
 * Checks that step points last across restarts, using a real SQLite file. Each Start is a new
 * application on the same data folder, so the earlier one is disposed before the next begins, as a
 * restart would do. Recognize plays a whole step up to the end of the flower's flight, after which
 * the score can be read. A fake server stands by and must receive no request, as there is no
 * account.
 */
using Tavelin.App.learn.common;
using Tavelin.App.learn.recognize;
using Tavelin.App.Tests.net;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.learn;

/// <summary>Step points on a real SQLite file, with restarts as new applications on the same data folder.</summary>
public sealed class StepPointsTests : IDisposable
{
    /// <summary>
    /// One folder per test, since xUnit creates a new instance each time. The applications of one
    /// test share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavelin-steppoints-").FullName;
    private readonly FakeServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The packages are copied only when missing, because on a restart the folder still holds them.
    /// Configuration and books are loaded after that, before a test uses the character list.
    /// </summary>
    private TestApp Start()
    {
        var app = new TestApp(new HeadlessOptions
        {
            UseSqliteStore = true,
            DataDirectory = _dir,
            AppSettings = new Dictionary<string, string> { ["ServerUrl"] = _server.BaseUrl },
        });
        var folder = LearnFixture.PackageFolder(app);
        Directory.CreateDirectory(folder);
        foreach (var n in new[] { "characterinfo001.ab", "characterinfo002.ab" })
            if (!File.Exists(Path.Combine(folder, n))) File.Copy(Path.Combine(LearnFixture.RepoPackages(), n), Path.Combine(folder, n));
        app.Data.AllConfig.LoadConfig(true);
        app.Data.LoadBookInfo();
        return app;
    }

    private static StepReward Recognize(TestApp app, int index)
    {
        app.Data.CurrentStudyCharacterIndex = index;
        app.Data.CurrentStudyABFileNumber = app.Data.MyCharacterList[index].ABFileNumber;
        app.Open(ScriptSceneRecognize.SceneName);
        var reward = app.Host.Find("Canvas")!.GetComponent<StepReward>()!;
        // The first loop waits up to 90 s for the flower to take off, the second up to 5 s for it
        // to land. Both are needed because the flag is false before the flight as well as after
        // it.
        for (var t = 0f; t < 90 && !reward.isInAnimation; t += 0.05f) app.Headless.AdvanceCoarse(0.05f, 0.05f);
        Assert.True(reward.isInAnimation, "the flower never flew");
        for (var t = 0f; t < 5 && reward.isInAnimation; t += 0.05f) app.Headless.AdvanceCoarse(0.05f, 0.05f);
        return reward;
    }

    /// <summary>
    /// The score as the player sees it on the badge, which is checked separately from UserScore.
    /// </summary>
    private static string Shown(TestApp app) => app.Host.Find("Canvas/ButtonScore/TextScore")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text;

    [Fact]
    public void A_shown_point_survives_a_restart_pays_once_and_finishing_without_an_account_keeps_it_on_the_device()
    {
        int index;
        string name;
        // The block closes the first application before the second opens the same folder. The
        // index and name live outside it, as later runs need them.
        using (var first = Start())
        {
            index = LearnFixture.IndexOfKind(first.Data, 2);
            name = first.Data.MyCharacterList[index].Name;
            Recognize(first, index);
            Assert.Equal("1", Shown(first));
            // Stored at once, with the step record: no upload or quit is needed.
            Assert.Equal(1, first.Host.Settings.GetInt("___UserChange"));
        }

        using (var second = Start())
        {
            Assert.Equal(1, second.Data.UserScore);
            var reward = Recognize(second, index);
            // The step was paid before the restart, so playing it again leaves the score at 1.
            Assert.Equal("1", Shown(second));
            // Calls the reward directly for another step, without playing that scene. It pays one
            // new point and, being the last step, makes the character learned.
            reward.GetReward(name, "write", isLastStep: true);
            reward.StartFlowerFlight();
            for (var i = 0; i < 200 && reward.isInAnimation; i++) second.Headless.AdvanceCoarse(0.05f, 0.05f);
            Assert.Equal("2", Shown(second));
            Assert.True(second.Data.IsCharacterAlreadyStudy(name));
            second.Headless.Step(10);
            // The word searched for means upload, so finishing without an account must not log
            // one.
            Assert.DoesNotContain(second.Headless.Log.Lines, l => l.Contains("上传", StringComparison.Ordinal));
        }

        using var third = Start();
        Assert.Equal(2, third.Data.UserScore);
        Assert.True(third.Data.IsCharacterAlreadyStudy(name));
        // Both points are held as a change, and the stored score stays 0. UserScore still gives 2
        // after the restart.
        Assert.Equal((2, 0), (third.Host.Settings.GetInt("___UserChange"), third.Host.Settings.GetInt("___UserScore")));
        // A learned character earns nothing more.
        Assert.False(third.Data.AwardStepPoint(name, "read"));
        Assert.Empty(_server.Requests);
    }
}
