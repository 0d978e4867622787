/*
 * Exercises how VelkData records learned characters, step points and skipped entries, and how it
 * reads them back from a settings file on disk. The constructor opens an app on a temporary
 * directory, then loads the configuration and after it the character info. Reopen repeats that
 * sequence on the same directory, so whatever a test sees afterwards came from the store. Tests
 * either drive Data and read the raw stored text, or write settings first and reload before
 * asking.
 */
using Tavelin.App.core;
using Tavelin.App.Tests.core.Fixtures;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.core;

/// <summary>Learning progress on a real SQLite settings file, reopened where it matters.</summary>
public sealed class ProgressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees the settings of another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tavelin-progress-").FullName;
    private TestApp _app;

    public ProgressTests()
    {
        _app = Open();
        Data.AllConfig.LoadConfig(true);
        Data.LoadCharacterInfo();
    }

    /// <summary>
    /// Reads through _app, so after Reopen it means the new app; a copy kept in a local would still
    /// point at the disposed one.
    /// </summary>
    private VelkData Data => _app.Data;

    private TestApp Open() => new(new HeadlessOptions { UseSqliteStore = true, DataDirectory = _dir });

    /// <summary>
    /// The old app is disposed before the next one opens the same directory, so two apps never hold
    /// the settings file at once.
    /// </summary>
    private void Reopen()
    {
        _app.Dispose();
        _app = Open();
        Data.AllConfig.LoadConfig(true);
        Data.LoadCharacterInfo();
    }

    public void Dispose()
    {
        _app.Dispose();
        // A file that is still held leaves the directory behind instead of failing a test that has
        // already passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Bypasses AllConfig and reads the text under the current user's prefix, so a test can tell a
    /// value that was stored from one only held in memory.
    /// </summary>
    private string StoredLearned => _app.Host.Settings.GetString(Data.GetConfigPrefix() + "AdreadyStudyCharacters");

    [Fact]
    public void FinishedCharacterIsLearnedOnTheServerClockAndSurvivesARestart()
    {
        // The server offset is ServerTime minus AppStartTime, here about 5000 seconds, so a stamp
        // taken from the local clock would not match the expected one.
        Data.ServerTime = Data.GetTimeStamp() + 5000;
        Data.AppStartTime = Data.GetTimeStamp();
        Data.UserScore = 7;
        Data.UserChange = 3;
        var expected = Data.GetAccurateTime().ToString();

        Data.FinishCharacterStudy("大");

        Assert.True(Data.IsCharacterAlreadyStudy("大"));
        Assert.Equal(0, Data.UserChange);
        Assert.Equal(7, Data.UserScore);
        // The "s" entry carries the score of 7 in its time field, "x" and "y" stay at 0, and the
        // character is appended after these three with the server time as its stamp.
        Assert.Equal("{\"v\":\"<s>\",\"t\":\"7\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"},{\"v\":\"<大>\",\"t\":\"" + expected + "\"}", StoredLearned);
        Assert.Equal(StoredLearned, Data.AllConfig.AdreadyStudyCharacters);

        Reopen();
        Assert.True(Data.IsCharacterAlreadyStudy("大"));
        Assert.Equal(expected, Data.MyCharacterList[Data.FindCharacterIndex("大")].LearnedTime);
        Assert.Equal("7", Data.MyStatusList[0].LearnedTime);
        Assert.False(Data.IsCharacterAlreadyStudy("小"));
    }

    /// <summary>
    /// The first finish stores a score of 0, which the Replace below relies on: it turns that 0
    /// into 12 and demands that the rest of the text is unchanged, so the unknown name leaves no
    /// entry.
    /// </summary>
    [Fact]
    public void FinishingANameOutsideTheCatalogueChangesOnlyTheScoreEntry()
    {
        Data.FinishCharacterStudy("大");
        var before = StoredLearned;
        Data.UserScore = 12;
        Data.FinishCharacterStudy("龘");
        Assert.Equal(before.Replace("\"<s>\",\"t\":\"0\"", "\"<s>\",\"t\":\"12\""), StoredLearned);
        Assert.Empty(_app.Headless.Log.Errors);
    }

    [Fact]
    public void FinishingMarksTodaysDueReviewAndEmptiesIt()
    {
        // The finished character is not in the due list, so the two that are can only become
        // learned through the review handling.
        Data.TodayShouldReviewCharacterList = "小少";
        Data.FinishCharacterStudy("大");
        Assert.Equal("", Data.TodayShouldReviewCharacterList);
        Assert.All(new[] { "大", "小", "少" }, c => Assert.True(Data.IsCharacterAlreadyStudy(c)));
        Reopen();
        Assert.All(new[] { "大", "小", "少" }, c => Assert.True(Data.IsCharacterAlreadyStudy(c)));
    }

    [Fact]
    public void FinishingWithADamagedStoredListKeepsTheDamagedTextAndTheStatusEntries()
    {
        // The text breaks off inside its second entry. The first entry is complete, yet it does
        // not count as learned either: the list is rejected as a whole.
        const string damaged = "{\"v\":\"<小>\",\"t\":\"100\"},{\"v\":\"<少>\",";
        // Written straight to the store under the prefix of a user without a name, so the reload
        // meets it as it would at a start.
        _app.Host.Settings.SetString("_AdreadyStudyCharacters", damaged);
        Reopen();
        Assert.False(Data.IsCharacterAlreadyStudy("小"));

        Data.FinishCharacterStudy("大");
        Reopen();
        Assert.Equal(damaged, _app.Host.Settings.GetString("_AdreadyStudyCharactersDamaged"));
        Assert.True(Data.IsCharacterAlreadyStudy("大"));
        Assert.Equal(new[] { "s", "x", "y" }, Data.MyStatusList.Select(e => e.Name));
    }

    [Fact]
    public void EachStepEarnsItsPointOncePerCharacterAndUser()
    {
        // The call both asks and records: the first one for a pair returns false and stores it,
        // the next returns true. The order of these asserts therefore matters.
        Assert.False(Data.IsStepAlreadyStudy("大", "read"));
        Assert.True(Data.IsStepAlreadyStudy("大", "read"));
        Assert.False(Data.IsStepAlreadyStudy("大", "recog"));
        Assert.False(Data.IsStepAlreadyStudy("小", "read"));
        Assert.Equal("<大read><大recog><小read>", _app.Host.Settings.GetString("_StepAlreadyStudy"));

        Reopen();
        Assert.True(Data.IsStepAlreadyStudy("大", "read"));
        Data.AllConfig.UserName = "13800000000";
        Assert.False(Data.IsStepAlreadyStudy("大", "read"));
    }

    [Theory]
    [InlineData("大小少", "30,10,20", "小少大")]
    [InlineData("多大小少", ",30,10,20", "多小少大")]   // unlearned first
    [InlineData("小少大", "10,10,5", "大小少")]          // equal times keep their order
    [InlineData("龘小", ",10", "龘小")]                 // not in the catalogue: time 0
    [InlineData("", "", "")]
    public void OrderByTimePutsTheOldestFirst(string text, string times, string expected)
    {
        // Pairs characters and times by position and drops empty times, so the leading comma in
        // ",30,10,20" leaves 多 without an entry. In the first row 小 has 10, 少 has 20 and 大 has 30,
        // which gives 小少大.
        var entries = text.Zip(times.Split(','))
            .Where(x => x.Second.Length > 0).Select(x => (x.First.ToString(), long.Parse(x.Second))).ToArray();
        Data.AllConfig.AdreadyStudyCharacters = LearnedList.Of(entries);
        Data.LoadCharacterInfo();
        Assert.Equal(expected, Data.MyStringOrderByTime(text));
    }

    [Theory]
    [InlineData(117, "", 118)]     // the 100th character comes next
    [InlineData(118, "", 119)]     // after the 100th character: the book's last exam
    [InlineData(119, "", -1)]      // after the last exam: the next book starts
    [InlineData(117, "@118", 119)] // the 100th character is skipped
    [InlineData(1558, "", 1559)]
    [InlineData(1559, "", -1)]     // nothing after the last entry
    public void NextCharacterSkipsSkippedEntriesAndStopsAtTheBookBoundary(int current, string skip, int expected)
    {
        if (skip.StartsWith('@')) Data.AllConfig.SkipCharacters = Data.MyCharacterList[int.Parse(skip[1..])].Name + "#";
        Data.LoadCharacterInfo();
        Data.CurrentStudyCharacterIndex = current;
        Data.DoStudyNextCharacter();
        Assert.Equal(expected, Data.DoStudyNextCharacterIndex);
        _app.Headless.Step();
        // A log line that names the scene is accepted as well as the scene itself being open.
        Assert.True(_app.Scene == VelkData.SceneHundredCharacters
                    || _app.Headless.Log.Lines.Any(l => l.Contains(VelkData.SceneHundredCharacters)));
    }

    [Theory]
    [InlineData(0, "learned skipped", 1)]
    [InlineData(1, "skipped", 1)]
    [InlineData(2, "learned", 0)]
    [InlineData(3, "current", 0)]
    [InlineData(4, "locked", 2)]
    [InlineData(-1, "outside", 2)]
    [InlineData(5000, "outside", 2)]
    public void CanStudyTellsOpenSkippedAndLocked(int index, string what, int expected)
    {
        // Entry 0 is learned and skipped, 1 only skipped, 2 only learned. That makes 3 the first
        // open entry and 4 locked, and shows that skipped wins over learned.
        var names = Data.MyCharacterList.Take(3).Select(e => e.Name).ToArray();
        Data.AllConfig.AdreadyStudyCharacters = LearnedList.Of((names[0], 10), (names[2], 10));
        Data.AllConfig.SkipCharacters = names[0] + "#" + names[1] + "#";
        Data.LoadCharacterInfo();
        // Silence first, so the check after the quiet call proves that passing false plays
        // nothing.
        Data.MyPlayStopAll();
        Assert.Equal(expected, Data.IsCanStudy(index, false));
        Assert.True(Data.MyPlayIsFinished(), what);

        Data.IsCanStudy(index, true);
        // Indexes outside the catalogue give 2 like a locked entry but play no sound, so they go
        // to the else branch together with result 0.
        if (index is >= 0 and < 5000 && expected != 0)
            Assert.Equal(expected == 1 ? "Sounds/SceneHundredCharacters/CharacterIsSkip" : "Sounds/SceneHundredCharacters/CanNotStudyThis",
                Data.MyAudioSource!.Clip!.Name);
        else Assert.True(Data.MyPlayIsFinished());
    }
}
