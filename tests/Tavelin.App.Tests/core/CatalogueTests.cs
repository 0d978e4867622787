/*
 * Checks how VelkData builds the character list from the catalogue, an order list and the stored
 * learned and skipped lists, and what follows from it: exams, the current entry, the daily limit
 * and the open books. Most tests set the stored strings through Load, which rebuilds the list, and
 * then read MyCharacterList. In the default order 1300 characters and an exam after every fifth
 * make 1560 entries, or 13 books of 120. Many of the expected indexes rest on that layout.
 */
using Tavelin.App.core;
using Tavelin.App.Tests.core.Fixtures;

namespace Tavelin.App.Tests.core;

/// <summary>
/// xUnit creates a new instance for each test case, so each one starts with its own app and nothing
/// carries over.
/// </summary>
public sealed class CatalogueTests : IDisposable
{
    private readonly TestApp _app = new();
    private VelkData Data => _app.Data;

    public void Dispose() => _app.Dispose();

    private static string OrderList(int n) =>
        File.ReadAllText(Path.Combine(FindResources(), "ConfigData", $"OrderList{n}.txt"));

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent that holds assets/Resources, so
    /// it works at any build depth below the repository root. It throws when there is none.
    /// </summary>
    private static string FindResources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("assets/Resources");
    }

    /// <summary>
    /// Filters anew at each read, so it follows the latest load. Indexes in it differ from those in
    /// MyCharacterList, which still counts the exams.
    /// </summary>
    private List<VelkCharacterData> Characters => Data.MyCharacterList.Where(e => !e.isExam).ToList();

    /// <summary>
    /// Writes all three strings on each call, so an argument left out clears what an earlier call
    /// set. Other settings, such as the manual difficult list, stay as they are.
    /// </summary>
    private void Load(string learned = "", string skip = "", string order = "")
    {
        Data.AllConfig.AdreadyStudyCharacters = learned;
        Data.AllConfig.SkipCharacters = skip;
        Data.AllConfig.Order = order;
        Data.LoadCharacterInfo();
    }

    [Theory]
    [InlineData(1, 1300)]
    [InlineData(2, 548)]
    [InlineData(3, 2196)]
    [InlineData(4, 986)]
    [InlineData(5, 310)]
    public void OrderListsHaveTheirLengths(int list, int length)
    {
        var text = OrderList(list);
        Assert.Equal(length, text.Length);
        // Since the whole text must lie in this range, a line break or separator in a list would
        // fail here; each index into the text is therefore a character.
        Assert.All(text, c => Assert.InRange(c, '\u4E00', '\u9FA5'));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void EveryOrderTeachesTheCountItsCardShows(int order)
    {
        Load(order: order.ToString());
        // List four places one character twice, so its 1301 entries must still count as 1300
        // different names.
        var count = Characters.Select(e => e.Name).Distinct().Count();
        Assert.StartsWith(count + "字", Tavelin.App.shell.order.SceneOrderLayout.Orders[order - 1].Detail);
    }

    [Fact]
    public void DefaultOrderMakesThirteenBooksWithAnExamAfterEveryFifthCharacter()
    {
        Load();
        var list = Data.MyCharacterList;
        Assert.Equal(1560, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // Each group of six is five characters and their exam. Index 5 gives exam 5, and index
            // 119 gives 120 / 6 * 5 = 100, still in book 119 / 120 + 1 = 1.
            if (i % 6 == 5)
            {
                var number = (i + 1) / 6 * 5;
                Assert.True(e.isExam, $"entry {i}");
                Assert.Equal(number.ToString(), e.Name);
                Assert.Equal(number, e.ID);
                Assert.Equal(number, e.Order);
                Assert.Equal(i / 120 + 1, e.ABFileNumber);
            }
            else
            {
                Assert.False(e.isExam, $"entry {i}");
                // Subtracting the exams passed so far keeps the character orders free of gaps:
                // index 4 gives 1004 and index 6 gives 1000 + 6 - 1 = 1005.
                Assert.Equal(1000 + i - i / 6, e.Order);
            }
        }
        Assert.Equal("100", list[119].Name);
        Assert.Equal(1, list[119].ABFileNumber);
        // Index 120 opens book 2 with the 101st character, because the 120 entries before it hold
        // 20 exams.
        Assert.Equal(OrderList(1)[100].ToString(), list[120].Name);
        Assert.Equal(2, list[120].ABFileNumber);
        Assert.Equal(OrderList(1), string.Concat(Characters.Select(e => e.Name)));
    }

    /// <summary>
    /// Only an exact list number selects a list; empty, out-of-range or space-padded values fall
    /// back to list 1. List four would not fit this test, as its repeated character makes 1301
    /// names.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("1", 1)]
    [InlineData("0", 1)]
    [InlineData("6", 1)]
    [InlineData("2 ", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    [InlineData("5", 5)]
    public void OrderValueChoosesTheListAndTheRestOfTheCatalogueFollows(string order, int list)
    {
        Load(order: order);
        var expected = Data.MyStringDistinct(OrderList(list));
        var names = Characters.Select(e => e.Name).ToList();
        var catalogueNames = Data.GetCatalogue()!.Select(e => e.Name).ToHashSet();
        // An order list may name characters the catalogue lacks, as list three must with its 2196.
        // These are dropped, and the others keep their order.
        var leading = expected.Where(c => catalogueNames.Contains(c.ToString())).Select(c => c.ToString()).ToList();
        Assert.Equal(leading, names.Take(leading.Count));
        // Every catalogue character appears exactly once; the ones the list lacks follow in catalogue order.
        Assert.Equal(1300, names.Count);
        Assert.Equal(1300, names.Distinct().Count());
        var rest = Data.GetCatalogue()!.Select(e => e.Name).Where(n => !leading.Contains(n)).ToList();
        Assert.Equal(rest, names.Skip(leading.Count));
        Assert.Equal(1560, Data.MyCharacterList.Count);
    }

    [Fact]
    public void ListFourPlacesTheCharacterItRepeatsAtBothPlaces()
    {
        Load(learned: LearnedList.Of(("晴", 100)), order: "4");
        var places = Data.MyCharacterList.Select((e, i) => (e, i)).Where(x => x.e.Name == "晴").ToList();
        Assert.Equal(2, places.Count);
        Assert.All(places, x => Assert.True(x.e.isAlreadyStudy));
        Assert.Equal(1301, Characters.Count);
        // The extra character does not fill another group of five, so 1301 / 5 still gives 260
        // exams.
        Assert.Equal(1301 + 260, Data.MyCharacterList.Count);
        // A name found at two places resolves to the first of them.
        Assert.Equal(places[0].i, Data.FindCharacterIndex("晴"));
    }

    [Fact]
    public void CharactersOfPackagesBeyondTheOpenOnesMoveBehindTheOrder()
    {
        Data.MaxOpenResBookNumber = 12;
        Load();
        var names = Characters.Select(e => e.Name).ToList();
        var book13 = Data.GetCatalogue()!.Where(e => e.ABFileNumber == 13).Select(e => e.Name).ToList();
        // The hundred characters of book 13 come last, after the 1200 of the twelve open books.
        // They are moved and not removed, so the total stays at 1560.
        Assert.Equal(book13, names.Skip(1200));
        Assert.Equal(1560, Data.MyCharacterList.Count);
    }

    /// <summary>
    /// Indexes count in the full list: 0 to 4 are the first five characters, 5 is their exam and 6
    /// the character after it. The exam is skipped only when all five are. It is learned when the
    /// five are done and either the next entry is learned or, as with extra name "5", the list
    /// names it; one open character among the five rules both out.
    /// </summary>
    public static TheoryData<string, int[], int[], string[], bool, bool> ExamCases => new()
    {
        // name, learned first-book indexes, skipped, extra learned names, expected learned, expected skipped
        { "all five skipped", [], [0, 1, 2, 3, 4], [], false, true },
        { "four skipped", [], [0, 1, 2, 3], [], false, false },
        { "five learned and the next", [0, 1, 2, 3, 4, 6], [], [], true, false },
        { "five learned, next not", [0, 1, 2, 3, 4], [], [], false, false },
        { "learned and skipped mixed, named", [0, 1, 6], [2, 3, 4], ["5"], true, false },
        { "named but one open", [0, 1, 2, 3, 6], [], ["5"], false, false },
    };

    [Theory]
    [MemberData(nameof(ExamCases))]
    public void ExamEntryFollowsItsFiveCharacters(string name, int[] learned, int[] skipped, string[] extra, bool isLearned, bool isSkipped)
    {
        // The first load only supplies the names behind the indexes; the second applies the
        // learned and skipped lists made from them.
        Load();
        var all = Data.MyCharacterList;
        var entries = learned.Select(i => (all[i].Name, 100L)).Concat(extra.Select(n => (n, 100L))).ToArray();
        Load(learned: LearnedList.Of(entries), skip: LearnedList.Pairs(skipped.Select(i => all[i].Name)));
        Assert.True(Data.MyCharacterList[5].isExam, name);
        Assert.Equal(isLearned, Data.MyCharacterList[5].isAlreadyStudy);
        Assert.Equal(isSkipped, Data.MyCharacterList[5].isSkip);
    }

    [Fact]
    public void ANewLoadForgetsWhatTheListsNoLongerSay()
    {
        Load(learned: LearnedList.Of(("小", 100)), skip: "少#");
        // Load has no parameter for this list, so it is set by hand and needs a load of its own to
        // take effect.
        Data.AllConfig.DifficultCharactersManual = "多#";
        Data.LoadCharacterInfo();
        Assert.True(Data.MyCharacterList[0].isAlreadyStudy);
        Assert.True(Data.MyCharacterList[2].isDifficultManual);
        // Must be cleared by hand as well, because Load would leave it set and entry 2 would stay
        // marked.
        Data.AllConfig.DifficultCharactersManual = "";
        Load();
        Assert.All(Data.MyCharacterList, e => Assert.False(e.isAlreadyStudy || e.isSkip || e.isDifficultManual || e.LearnedTime != ""));
        Assert.True(Data.MyCharacterList[0].isCurrentStudy);
    }

    [Fact]
    public void CurrentEntryIsTheFirstNeitherLearnedNorSkippedAndNoneWhenAllAre()
    {
        Load(learned: LearnedList.Of(("小", 100)), skip: "少#");
        // Entry 0 is learned and entry 1 skipped, which leaves index 2 as the one current entry.
        Assert.Equal(new[] { 2 }, Data.MyCharacterList.Select((e, i) => (e, i)).Where(x => x.e.isCurrentStudy).Select(x => x.i));

        var names = Characters.Select(e => e.Name).ToList();
        // The very last exam has no entry after it, so it counts as learned only when the list names it.
        Load(learned: LearnedList.Of(names.Skip(50), 100), skip: LearnedList.Pairs(names.Take(50)));
        // Fifty skipped and 1250 learned characters settle each exam but the last, so the entry at
        // index 1559 is the only open one.
        Assert.True(Data.MyCharacterList[^1].isCurrentStudy);
        Load(learned: LearnedList.Of(names.Skip(50).Append("1300"), 100), skip: LearnedList.Pairs(names.Take(50)));
        Assert.DoesNotContain(Data.MyCharacterList, e => e.isCurrentStudy);
    }

    [Theory]
    [InlineData(30, 30, 0, true)]
    [InlineData(30, 29, 0, false)]
    [InlineData(30, 29, 1, false)]  // one more, learned just over a day ago
    [InlineData(0, 200, 0, false)]  // no limit
    public void DailyLimitCountsCharactersLearnedInTheLastDay(int limit, int recent, int dayOld, bool exceeded)
    {
        Load();
        var names = Characters.Select(e => e.Name).ToList();
        var now = Data.GetTimeStamp();
        // Times run back from a minute ago in steps of 100 seconds. Even 200 of them reach only
        // 19960 seconds back, well within the day of 86400.
        var entries = names.Take(recent).Select((n, i) => (n, now - 60 - i * 100))
            .Concat(names.Skip(recent).Take(dayOld).Select(n => (n, now - 86400)))
            .Concat(names.Skip(recent + dayOld).Take(10).Select(n => (n, 1000L))).ToArray();
        Data.MaxStduyNumberTodayValue = limit;
        Load(learned: LearnedList.Of(entries));
        // Reaching the limit already counts as exceeding it: 30 of 30 gives true and 29 gives
        // false.
        Assert.Equal(exceeded, Data.IsExceedMaxStduyNumberToday);
    }

    [Fact]
    public void DailyLimitCountsTheCharacterFinishedThisSecondOnTheServerClock()
    {
        Load();
        var names = Characters.Select(e => e.Name).Take(30).ToList();
        // The server clock is an hour ahead; learning times are written on it.
        Data.ServerTime = Data.GetTimeStamp() + 3600;
        Data.AppStartTime = Data.GetTimeStamp();
        // ServerTime and AppStartTime together shift this time an hour past the local clock. The
        // thirtieth character carries exactly this time, so a count on the local clock, or one
        // that leaves out the present second, could miss it.
        var now = Data.GetAccurateTime();
        Data.MaxStduyNumberTodayValue = 30;
        Load(learned: LearnedList.Of(names.Take(29).Select(n => (n, now - 10)).Append((names[29], now)).ToArray()));
        Assert.True(Data.IsExceedMaxStduyNumberToday);
    }

    [Fact]
    public void OnlyStatusEntriesLearnNothingAndFillTheStatusList()
    {
        // The replacement works only while EmptyLearnedList spells the s entry exactly like this;
        // otherwise the time would not become 42 and the last check would fail.
        Load(learned: VelkConfig.EmptyLearnedList.Replace("\"<s>\",\"t\":\"0\"", "\"<s>\",\"t\":\"42\""));
        Assert.DoesNotContain(Data.MyCharacterList, e => e.isAlreadyStudy);
        Assert.Equal(new[] { "s", "x", "y" }, Data.MyStatusList.Select(e => e.Name));
        Assert.All(Data.MyStatusList, e => Assert.True(e.isAlreadyStudy));
        Assert.Equal("42", Data.MyStatusList[0].LearnedTime);
    }

    /// <summary>
    /// Nothing is rescued from a damaged list: the third case starts with a complete entry for 小,
    /// yet the text after it makes the whole list read as empty.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"<小>\",\"t\":\"5\"")]
    [InlineData("{\"v\":\"<小>\",\"t\":\"5\"}]")]
    [InlineData("{\"v\":\"<小>\",\"t\":\"5\"}, garbage")]
    [InlineData("{\"v\":[1],\"t\":\"5\"}")]
    [InlineData("\"<小>\"")]
    [InlineData("\uFFFF\0{")]
    public void DamagedLearnedListReadsAsEmpty(string stored)
    {
        Load(learned: stored);
        Assert.DoesNotContain(Data.MyCharacterList, e => e.isAlreadyStudy);
        Assert.Empty(Data.MyStatusList);
        Assert.Equal(1560, Data.MyCharacterList.Count);
        // Damage is passed over quietly, without an error in the log.
        Assert.Empty(_app.Headless.Log.Errors);
    }

    [Fact]
    public void LearnedListToleratesNumbersExtraMembersAndNulls()
    {
        // A numeric time reads as text, null entries and unknown members are passed over, and the
        // order of members does not matter. Of the two entries for 小 the first wins, so its time
        // is 12 and not 99.
        Load(learned: "{\"v\":\"<小>\",\"t\":12,\"extra\":{\"a\":[1]}},null,{\"t\":\"3\",\"v\":\"<少>\"},{\"v\":\"<小>\",\"t\":\"99\"}");
        Assert.Equal("12", Data.MyCharacterList[0].LearnedTime);
        Assert.Equal("3", Data.MyCharacterList[1].LearnedTime);
    }

    [Fact]
    public void ScoreIsReadFromTheStoreOnce()
    {
        // The first load happened at start-up with an empty store; a fresh application reads the stored values.
        using var app = new TestApp();
        app.Host.Settings.SetInt("___UserScore", 40);
        app.Host.Settings.SetInt("___UserChange", 2);
        // Clearing the flag makes the next load read the store again, where 40 and the change of 2
        // add up to 42. Later loads must leave the score in memory alone, so 43 stays.
        app.Data.isLoadUserScoreFromFile = false;
        app.Data.LoadCharacterInfo();
        Assert.Equal(42, app.Data.UserScore);
        app.Data.UserScore = 43;
        app.Data.LoadCharacterInfo();
        Assert.Equal(43, app.Data.UserScore);
    }

    [Fact]
    public void BookOpensOnlyWhenEveryEntryOfThePreviousBookIsLearnedOrSkipped()
    {
        Load();
        var book1 = Data.MyCharacterList.Take(120).Where(e => !e.isExam).Select(e => e.Name).ToList();
        // 100000 seconds is more than a day, so these hundred characters do not count towards the
        // daily limit.
        var t = Data.GetTimeStamp() - 100000;
        // All hundred characters learned: the book's last exam still waits for the entry after it.
        Data.AllConfig.AdreadyStudyCharacters = LearnedList.Of(book1, t);
        Data.AllConfig.SaveConfig(false);
        Data.LoadBookInfo();
        Assert.Equal(13, Data.MyBookList.Count);
        Assert.True(Data.MyBookList[0]);
        Assert.False(Data.MyBookList[1]);

        // One character skipped instead; the exams its unit and the book end with were taken.
        Data.AllConfig.SkipCharacters = book1[3] + "#";
        // Exam 5 has a skipped character among its five and exam 100 has an open entry after it,
        // so neither counts as learned unless the list names it.
        Data.AllConfig.AdreadyStudyCharacters = LearnedList.Of(book1.Where((_, i) => i != 3).Append("5").Append("100"), t);
        Data.AllConfig.SaveConfig(false);
        Data.LoadBookInfo();
        Assert.True(Data.MyCharacterList.Take(120).All(e => e.isAlreadyStudy || e.isSkip));
        Assert.True(Data.MyBookList[1]);
        Assert.All(Data.MyBookList.Skip(2), Assert.False);

        // Without the unit's exam the book stays closed.
        Data.AllConfig.AdreadyStudyCharacters = LearnedList.Of(book1.Where((_, i) => i != 3).Append("100"), t);
        Data.AllConfig.SaveConfig(false);
        Data.LoadBookInfo();
        Assert.False(Data.MyBookList[1]);
    }

    [Fact]
    public void PictureBooksAreTheTwoBuiltInOnes()
    {
        Data.LoadPictureBook();
        // The second call shows that loading again does not add the books twice.
        Data.LoadPictureBook();
        Assert.Equal(new[] { 10000, 10001 }, Data.MyPictureBookList.Select(b => b.ID));
        Assert.Equal("山水云月田", Data.MyPictureBookList[1].MyStudyCharacter);
        Assert.Equal(3, Data.MyPictureBookList[0].MyAllPageTxt.Count(c => c == '#'));
    }

    /// <summary>
    /// An exam's name gives the exam's number as ID; an unknown or empty name gives 0.
    /// </summary>
    [Theory]
    [InlineData("小", 1)]
    [InlineData("5", 5)]
    [InlineData("龘", 0)]
    [InlineData("", 0)]
    public void CharacterIdFromName(string name, int id)
    {
        Load();
        Assert.Equal(id, Data.GetCharacterIDFromName(name));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("大大小大", "大小")]
    [InlineData("abcab", "abc")]
    public void StringDistinctKeepsFirstAppearances(string text, string expected) =>
        Assert.Equal(expected, Data.MyStringDistinct(text));

    [Fact]
    public void MissingCatalogueIsReportedAndLeavesTheListEmpty()
    {
        var empty = Directory.CreateTempSubdirectory("tavelin-res-");
        try
        {
            // Declared inside the try block, so the app is disposed before finally deletes the
            // directory it reads from.
            using var app = new TestApp(new Tavelin.Engine.Host.HeadlessOptions { ResourcesDirectory = empty.FullName });
            app.Data.LoadCharacterInfo();
            Assert.Empty(app.Data.MyCharacterList);
            Assert.Contains(app.Headless.Log.Errors, l => l.Contains("VelkData971"));
        }
        finally { empty.Delete(true); }
    }
}
