/*
 * Opens the picture-book reader scene in a headless app and checks its pages, sentence, picture,
 * voice and buttons after taps and time steps. The two theories call the static BuildPages and
 * ReadCount directly, without an app. In the scene tests a package is installed and
 * CurrentStudyPictureBookIndex is set before Open, because the reader shows its first page as it
 * opens. State is then read both from the reader component and from the nodes under Canvas.
 */
using Tavelin.App.account.picturebook;
using Tavelin.App.core;
using Tavelin.App.Tests.core.Fixtures;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.account.picturebook;

public sealed class PictureBookReaderTests
{
    /// <summary>
    /// The server address is a loopback port these tests start no server on, so what the reader can
    /// show depends on the package installed on disk.
    /// </summary>
    private static TestApp Start() =>
        new(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" } });

    private static ScriptScenePictureBookShow Reader(TestApp app) =>
        app.Host.Find("Canvas")!.GetComponent<ScriptScenePictureBookShow>()!;

    private static Node Node(TestApp app, string name) => app.Host.Find("Canvas/" + name)!;

    private static Label Sentence(TestApp app) => Node(app, "SentenceBar/TextSentence").GetComponent<Label>()!;

    /// <summary>
    /// Skips the first from log lines, so only errors logged after the caller took its count can
    /// fail a test.
    /// </summary>
    private static List<string> Errors(TestApp app, int from) =>
        app.Headless.Log.Lines.Skip(from).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData("一.#二.##三.", new[] { "一.", "二.", "三." })]
    [InlineData("一#二#", new[] { "一", "二" })]
    [InlineData("只有一页", new[] { "只有一页" })]
    [InlineData("##", new string[0])]
    public void Pages_are_the_non_empty_pieces_numbered_from_one(string text, string[] expected)
    {
        // The first case splits into four pieces, one of them empty. The empty piece takes no
        // number, so 三. becomes page 3 with 10001_003_Picture and not 10001_004_Picture.
        var pages = ScriptScenePictureBookShow.BuildPages(new PictureBookOneBook { ID = 10001, MyAllPageTxt = text });
        Assert.Equal(expected, pages.Select(p => p.MyText));
        for (var k = 1; k <= pages.Count; k++)
        {
            Assert.Equal($"10001_{k:D3}_Picture", pages[k - 1].MyPicture);
            Assert.Equal($"10001_{k:D3}_Sound", pages[k - 1].MySound);
        }
    }

    [Theory]
    [InlineData(0, 1000, 7, 0)]
    [InlineData(500, 1000, 7, 4)] // half of seven, rounded up
    [InlineData(1, 1000, 7, 1)]
    [InlineData(1000, 1000, 7, 7)]
    [InlineData(500, 0, 7, 0)] // a clip with no samples colours nothing
    public void The_read_part_is_rounded_up(int played, int total, int length, int expected) =>
        Assert.Equal(expected, ScriptScenePictureBookShow.ReadCount(played, total, length));

    [Fact]
    public void A_book_is_read_page_by_page_with_its_pictures_and_voices()
    {
        using var app = Start();
        PackageFiles.Install(app.Data, "picturebook002.ab", 10001);
        // The index is a place in the list of books, not an ID: 1 stands for book 10001, whose
        // package was just installed.
        app.Data.CurrentStudyPictureBookIndex = 1;
        var before = app.Headless.Log.Lines.Count;
        app.Open(ScriptScenePictureBookShow.SceneName);
        var reader = Reader(app);
        var image = Node(app, "PanelPicture").GetComponent<Image>()!;

        Assert.Equal(10001, reader.MyPictureBookID);
        Assert.Equal(3, reader.MyPictureBookOneBook.Count);
        Assert.Equal("我是乖娃娃。", Sentence(app).Text);
        Assert.NotNull(image.Picture);
        Assert.Equal("10001_001_Sound", app.Data.MyAudioSource!.Clip!.Name);
        Assert.True(app.Data.MyAudioSource.IsPlaying);
        Assert.False(Node(app, "ButtonPrevious").Active);
        Assert.True(Node(app, "ButtonNext").Active);

        // Kept so that the next page can be shown to bring another picture object, not just
        // another text.
        var firstPicture = image.Picture;
        app.Headless.Tap("Canvas/ButtonNext");
        Assert.Equal(1, reader.MyCurrentPageIndex);
        Assert.Equal("我听爸爸的话。", Sentence(app).Text);
        Assert.NotSame(firstPicture, image.Picture);
        Assert.Equal("10001_002_Sound", app.Data.MyAudioSource.Clip!.Name);
        Assert.True(Node(app, "ButtonPrevious").Active && Node(app, "ButtonNext").Active);

        // The last page: no way further, only back.
        app.Headless.Tap("Canvas/ButtonNext");
        Assert.Equal("也听妈妈的话", reader.MySentence);
        Assert.Equal("10001_003_Sound", app.Data.MyAudioSource.Clip!.Name);
        Assert.True(Node(app, "ButtonPrevious").Active);
        Assert.False(Node(app, "ButtonNext").Active);
        // The hidden button cannot be used for this, so the handler is called directly. The index
        // has to stay at 2, the last of three pages.
        reader.OnButtonNextClick();
        Assert.Equal(2, reader.MyCurrentPageIndex);

        app.Headless.Tap("Canvas/ButtonPrevious");
        Assert.Equal(1, reader.MyCurrentPageIndex);
        Assert.Equal("10001_002_Sound", app.Data.MyAudioSource.Clip!.Name);
        Assert.Empty(Errors(app, before));
    }

    [Fact]
    public void The_sentence_turns_red_as_the_voice_reads_it_and_replay_starts_again()
    {
        using var app = Start();
        PackageFiles.Install(app.Data, "picturebook001.ab", 10000);
        app.Data.CurrentStudyPictureBookIndex = 0;
        app.Open(ScriptScenePictureBookShow.SceneName);
        var reader = Reader(app);
        var clip = app.Data.MyAudioSource!.Clip!;
        var length = reader.MySentence.Length;

        app.Headless.Advance(clip.Length / 2);
        var player = app.Data.MyAudioSource;
        // Worked out from the player's real position, because the advance need not stop exactly at
        // half the clip.
        var expected = ScriptScenePictureBookShow.ReadCount(player.TimeSamples, clip.LengthSamples, length);
        // (length + 1) / 2 is half the sentence rounded up. One character more is allowed for
        // overshoot, so a sentence of seven gives 4 or 5.
        Assert.InRange(expected, (length + 1) / 2, (length + 1) / 2 + 1);
        var span = Assert.Single(Sentence(app).Spans);
        // One span from the start covers all that has been read; the label's text itself stays
        // unchanged.
        Assert.Equal((0, expected, ScriptScenePictureBookShow.ReadColor), (span.Start, span.Length, span.Color));
        Assert.Equal(reader.MySentence, Sentence(app).Text);

        app.Headless.Tap("Canvas/ButtonReplay");
        Assert.Empty(Sentence(app).Spans);
        // Replay is checked as being within the first tenth of the clip, not at sample zero, so
        // playback may already have moved a little.
        Assert.True(app.Data.MyAudioSource.TimeSamples < clip.LengthSamples / 10);
        Assert.Equal(0, reader.MyCurrentPageIndex);
    }

    [Fact]
    public void A_book_without_its_package_says_so_and_offers_no_pages()
    {
        using var app = Start();
        app.Data.CurrentStudyPictureBookIndex = 0;
        var before = app.Headless.Log.Lines.Count;
        app.Open(ScriptScenePictureBookShow.SceneName);

        Assert.False(Reader(app).IsBookAvailable);
        Assert.True(Node(app, "TextMissing").Active);
        Assert.False(Node(app, "ButtonNext").Active || Node(app, "ButtonPrevious").Active || Node(app, "ButtonReplay").Active);
        // A book that is not on disk is an ordinary state for the reader, shown by TextMissing and
        // not logged as an error.
        Assert.Empty(Errors(app, before));
        app.Headless.Tap("Canvas/ButtonReturn");
        app.Headless.Step();
        Assert.Equal(ScriptScenePictureBookSelect.SceneName, app.Scene);
    }
}
