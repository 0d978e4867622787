/*
 * Checks the board that shows one book of characters as a row of cells, and the package downloads
 * it starts. The first class covers which entries a book holds, where the row stands, how cells
 * look and what a tap does. The second runs against a real companion server on loopback, started
 * before each test with its own temporary folders. A book takes 120 cells, 100 characters and 20
 * unit exams, so book b starts at index (b - 1) * 120. The book number must be on app.Data before
 * the scene opens.
 */
using Tavelin.App.core;
using Tavelin.App.learn.board;
using Tavelin.Engine.Ui;
using Tavelin.Server;

namespace Tavelin.App.Tests.learn;

public sealed class BoardTests
{
    private static ScriptSceneHundredCharacters Board(TestApp app) => app.Host.Find("Canvas")!.GetComponent<ScriptSceneHundredCharacters>()!;

    /// <summary>
    /// Books are numbered from 1. The number is set before the scene opens, as the cells are laid
    /// out for the book found there.
    /// </summary>
    private static ScriptSceneHundredCharacters OpenBoard(TestApp app, int book)
    {
        app.Data.CurrentStudyBookNumber = book;
        app.Open(ScriptSceneHundredCharacters.SceneName);
        return app.Host.Find("Canvas")!.GetComponent<ScriptSceneHundredCharacters>()!;
    }

    /// <summary>
    /// Characters have orders from 1000 up, a hundred to a book, so 1099 closes book 1 and 1100
    /// opens book 2. Exams have orders below 1000, and the rows fit (order - 1) / 100 + 1 in whole
    /// numbers: 100 gives book 1, while 105 and 200 give book 2.
    /// </summary>
    [Theory]
    [InlineData(1099, 1, true)]
    [InlineData(1100, 1, false)]
    [InlineData(1100, 2, true)]
    [InlineData(1199, 2, true)]
    [InlineData(100, 1, true)]   // the last unit exam of book 1
    [InlineData(100, 2, false)]
    [InlineData(105, 2, true)]
    [InlineData(200, 2, true)]
    public void A_book_shows_its_hundred_characters_and_the_exams_after_them(int order, int book, bool shown)
    {
        var isExam = order < 1000;
        // An exam is named by its number and a character by a glyph, so the integer parse passed
        // in below tells the two kinds apart by name.
        var entry = new VelkCharacterData { Order = order, Name = isExam ? order.ToString() : "字", isExam = isExam };
        Assert.Equal(shown, ScriptSceneHundredCharacters.IsShownInBook(entry, book, s => int.TryParse(s, out _)));
    }

    [Fact]
    public void Book_two_lays_out_entries_120_to_239_with_their_catalogue_numbers()
    {
        using var app = LearnFixture.Start();
        OpenBoard(app, 2);
        var content = app.Host.Find("Canvas/Scroll View/Viewport/Content")!;
        Assert.Equal(120, content.Children.Count);
        Assert.Equal("Cell0120", content.Children[0].Name);
        Assert.Equal("Cell0239", content.Children[^1].Name);
        var first = content.Children[0].GetComponent<TruckFontItem>()!;
        // The catalogue number counts characters alone. The 120 entries before this cell are 100
        // characters and 20 exams, so the number is 101 and not 121.
        Assert.Equal("101", first.order!.Text);
        Assert.Equal(app.Data.MyCharacterList[120].Name, first.Font!.Text);
        // Five characters, then the unit exam with no text.
        Assert.Equal("", content.Find("Cell0125")!.GetComponent<TruckFontItem>()!.Font!.Text);
    }

    /// <summary>
    /// Entry 245 is five cells into book 3, which starts at 240, and -1545 is five steps of 309.
    /// When the shown book does not hold the entry, the offset is 0 and the row stays at its start.
    /// </summary>
    [Theory]
    [InlineData(245, 3, -1545f)]
    [InlineData(245, 2, 0f)]
    [InlineData(0, 1, 0f)]
    public void The_row_centres_the_current_entry_of_the_shown_book(int index, int shownBook, float cellOffset)
    {
        const float w = 1920;
        // For the first row this is 960 - 490 - 1545 - 150 = -1225. All terms are whole numbers
        // that a float holds exactly, so no tolerance is needed.
        Assert.Equal(w / 2 - 490 + cellOffset - 150, ScriptSceneHundredCharacters.RowPositionFor(w, index, shownBook));
    }

    [Fact]
    public void The_top_bar_controls_do_not_overlap()
    {
        using var app = new TestApp(new Tavelin.Engine.Host.HeadlessOptions { UseSqliteStore = true });
        app.Data.LoadCharacterInfo();
        OpenBoard(app, 1);
        var names = new[] { "ButtonReturn", "NameBadge", "TextBook", "ButtonCustomer", "ButtonGift", "ButtonUserCenter", "ButtonOption", "ButtonScore", "ButtonFlower" };
        // The ordinal comparison lets each pair through once and drops a control paired with
        // itself. Nine names give 36 pairs, and the flower with its badge is left out, in the only
        // order in which that pair gets this far.
        foreach (var a in names)
        foreach (var b in names)
        {
            // The flower belongs to its badge.
            if (string.CompareOrdinal(a, b) >= 0 || (a, b) is ("ButtonFlower", "ButtonScore")) continue;
            Assert.False(app.Host.Find("Canvas/" + a)!.WorldRect.Intersects(app.Host.Find("Canvas/" + b)!.WorldRect), $"{a} overlaps {b}");
        }
    }

    [Fact]
    public void Opening_puts_the_row_on_the_current_cell_and_chooses_each_cells_look()
    {
        using var app = LearnFixture.Start();
        // Makes entry 245 the current one. It is a unit exam, which is why the learned names given
        // next filter exams out and why the current cell has an exam's look.
        LearnFixture.LearnUpTo(app, 245);
        LearnFixture.SkipOrLearn(app, learned: app.Data.MyCharacterList.Take(245).Where(e => !e.isExam).Select(e => e.Name),
            skipped: [app.Data.MyCharacterList[247].Name]);
        // Set before opening, since the row's position is read below without the test stepping a
        // frame.
        app.Data.isJumpCurr = true;
        OpenBoard(app, 3);
        var content = app.Host.Find("Canvas/Scroll View/Viewport/Content")!;
        var viewport = app.Host.Find("Canvas/Scroll View/Viewport")!;
        // The same sum as RowPositionFor, but with the real viewport's width. The tolerance of one
        // decimal allows for layout rounding.
        Assert.Equal(viewport.Size.X / 2 - 490 - 1545 - 150, content.AnchoredPosition.X, 1);
        // The cells cover the cases around the current entry: 244 learned, 245 current, 246 not
        // reached, 247 skipped. Exams come every sixth entry, so 251 is the next exam after 245
        // and still locked.
        Assert.Equal("CharacterAlreadyStudy", Look(content, 244));
        Assert.Equal("ExamCurrentStudy", Look(content, 245));
        Assert.Equal("CharacterDoNotStudy", Look(content, 246));
        Assert.Equal("CharacterSkip", Look(content, 247));
        Assert.Equal("ExamDoNotStudy", Look(content, 251));
    }

    [Theory]
    [InlineData(0)]   // at the row's start: rests against it
    [InlineData(50)]  // mid-row: centred
    [InlineData(119)] // the book's last entry: rests against the end
    public void On_a_first_visit_the_current_cell_stays_in_full_view_after_the_row_settles(int current)
    {
        using var app = LearnFixture.Start();
        LearnFixture.LearnUpTo(app, current);
        OpenBoard(app, 1);
        var viewport = app.Host.Find("Canvas/Scroll View/Viewport")!;
        var content = app.Host.Find("Canvas/Scroll View/Viewport/Content")!;
        var cell = content.Find(ScriptSceneHundredCharacters.CellName(current))!;
        // The position is recorded on every frame for 180 frames, so a row that jumps or drifts
        // and then comes back is caught, which a check of the final position would miss.
        var positions = new List<float>();
        for (var i = 0; i < 180; i++)
        {
            app.Headless.Step();
            positions.Add(content.AnchoredPosition.X);
        }
        // One distinct value means the row did not move at all after opening.
        Assert.Single(positions.Distinct());
        var view = viewport.WorldRect;
        var at = cell.WorldRect;
        Assert.True(at.Left >= view.Left - 0.5f && at.Right <= view.Right + 0.5f, $"cell {at} outside {view}");
        // Only the middle entry can be centred. Centring the first or last one would pull the row
        // away from its edge.
        if (current == 50) Assert.InRange(at.Center.X - view.Center.X, -10f, 10f);
    }

    [Fact]
    public void A_book_without_the_current_character_returns_to_its_saved_position()
    {
        using var app = LearnFixture.Start();
        LearnFixture.LearnUpTo(app, 10);
        // Entry 10 belongs to book 1, so book 2 has no current cell to go to and falls back on the
        // position saved here. It must be saved before the board opens.
        app.Data.SaveCharacterPos(2, 0.5f);
        OpenBoard(app, 2);
        app.Headless.Step(60);
        // Read after 60 frames, so the restored position also has to survive the row settling.
        Assert.Equal(0.5f, Board(app).rect!.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// Gives the last segment of the cell's picture path, which names its look. The cast fails if
    /// the cell's image is not a ResourceImage.
    /// </summary>
    private static string Look(Tavelin.Engine.Nodes.Node content, int index) =>
        ((Tavelin.App.shell.ui.ResourceImage)content.Find(ScriptSceneHundredCharacters.CellName(index))!.GetComponent<Image>()!).ResourcePath.Split('/')[^1];

    [Fact]
    public void Tapping_cells_opens_the_first_step_explains_a_locked_one_and_ignores_a_skipped_one()
    {
        using var app = LearnFixture.Start();
        // Nothing is learned, so entry 0 is the current one. Entry 1 is skipped, and entry 7 lies
        // too far ahead.
        LearnFixture.SkipOrLearn(app, skipped: [app.Data.MyCharacterList[1].Name]);
        OpenBoard(app, 1);

        app.Headless.Tap("Cell0001");   // skipped
        Assert.Equal(ScriptSceneHundredCharacters.SceneName, app.Scene);

        // Not reached yet (off screen to the right, so through the cell's handler).
        Board(app).OnCharacterClick(7);
        app.Headless.Step();
        // The last log lines go into the failure message, as they may tell why no popup opened.
        Assert.True(app.Host.Find("Canvas/Popup") != null, string.Join("\n", app.Headless.Log.Lines.TakeLast(8)));
        Assert.Equal(ScriptSceneHundredCharacters.SceneName, app.Scene);
        Assert.Equal(ScriptSceneHundredCharacters.NotReachedNotice, app.Host.Find("Canvas/Popup/Panel/Content")!.GetComponent<Label>()!.Text);
        // The notice is closed before the next tap, which is meant for a cell on the board beneath
        // it.
        app.Headless.Tap("Canvas/Popup/Panel/ButtonCancel");

        app.Headless.Tap("Cell0000");   // the current character, package present
        Assert.Equal("SceneRecognize", app.Scene);
        // The tap itself sets the character index and the package number, and the opened step
        // works from them.
        Assert.Equal(0, app.Data.CurrentStudyCharacterIndex);
        Assert.Equal(1, app.Data.CurrentStudyABFileNumber);
    }

    [Fact]
    public void A_package_beyond_the_open_books_is_refused()
    {
        using var app = LearnFixture.Start();
        OpenBoard(app, 1);
        var board = app.Host.Find("Canvas")!.GetComponent<ScriptSceneHundredCharacters>()!;
        // Asks for the first book past the open range. The result is true although a notice is all
        // that follows, so true must not be read as the package being present.
        Assert.True(board.DownloadProcess(app.Data.MaxOpenResBookNumber + 1));
        app.Headless.Step();
        Assert.Equal("资源制作中！", app.Host.Find("Canvas/Popup/Panel/Content")!.GetComponent<Label>()!.Text);
    }
}

/// <summary>The board's package downloads against the companion server on loopback.</summary>
public sealed class BoardDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random names give every test folders of
    /// its own.
    /// </summary>
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "tavelin-assets-" + Guid.NewGuid().ToString("N"));
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "tavelin-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer? _server;
    /// <summary>
    /// The bytes put on the server's shelf, kept so that the downloaded file can be compared with
    /// them.
    /// </summary>
    private byte[] _package3 = [];

    /// <summary>
    /// Awaited by xUnit before each test. The assets must be in place and the server running before
    /// Start reads its address.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_assets);
        // The repository's second package is served under the name of the third. These tests
        // compare bytes and file names, so its content need not belong to book 3.
        _package3 = File.ReadAllBytes(Path.Combine(LearnFixture.RepoPackages(), "characterinfo002.ab"));
        File.WriteAllBytes(Path.Combine(_assets, "characterinfo003.ab"), _package3);
        var options = new ServerOptions { DataDirectory = _serverData, Dev = true, ConsoleLogging = false, AssetsDirectory = _assets, PasswordIterations = 10_000 };
        // No content tool: a package that is not on the shelf is simply unavailable.
        options.ContentToolCommand.Add("/bin/false");
        _server = await ServerHost.StartOnLoopbackAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folders are deleted, so it no longer uses them. A
        // folder that still cannot be deleted is left behind rather than failing the test.
        if (_server != null) await _server.StopAsync();
        foreach (var d in new[] { _assets, _serverData })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// The base address ends in a slash, which is cut off to match the form of the other ServerUrl
    /// settings in these tests.
    /// </summary>
    private TestApp Start() => LearnFixture.Start(new Dictionary<string, string> { ["ServerUrl"] = _server!.BaseAddress.ToString().TrimEnd('/') });

    /// <summary>
    /// Looks the component up afresh on each call. A finished download reloads the scene, and an
    /// earlier reference then points to the old board.
    /// </summary>
    private static ScriptSceneHundredCharacters Board(TestApp app) => app.Host.Find("Canvas")!.GetComponent<ScriptSceneHundredCharacters>()!;

    [Fact]
    public void A_missing_package_is_downloaded_with_progress_and_the_board_reloads()
    {
        using var app = Start();
        app.Data.CurrentStudyBookNumber = 3;
        app.Open(ScriptSceneHundredCharacters.SceneName);
        // Cell 240 is the first of book 3, whose package this app does not have yet.
        app.Headless.Tap("Cell0240");
        Assert.True(app.Host.Find("Canvas/DownloadBlock")!.Active);
        var board = Board(app);
        // The downloader can still be null while waiting. Comparing with true turns that null into
        // false instead of an error.
        Assert.True(app.StepUntilAnswered(() => board.MyGameDownloader?.IsDownloadSuccess() == true));
        Assert.Equal(_package3, File.ReadAllBytes(Path.Combine(LearnFixture.PackageFolder(app), "characterinfo003.ab")));
        // The downloader reports success first, and the board needs some frames to put it on the
        // panel.
        app.Headless.Step(10);
        Assert.Equal("下载完成", app.Host.Find("Canvas/DownloadBlock/Panel/TextDownload")!.GetComponent<Label>()!.Text);
        var fill = app.Host.Find("Canvas/DownloadBlock/Panel/ProgressTrack/ProgressFill")!;
        // 800 is the fill's width at full progress.
        Assert.Equal(800, fill.Size.X, 1);
        // Reloaded one to two seconds later, the tapped cell now finds its package.
        app.Headless.AdvanceCoarse(2.5f, 0.1f);
        // A different component on the Canvas proves that the scene was really opened again.
        Assert.NotSame(board, Board(app));
        Assert.False(app.Host.Find("Canvas/DownloadBlock")!.Active);
    }

    private static string Text(TestApp app, string path) => app.Host.Find("Canvas/DownloadBlock/" + path)!.GetComponent<Label>()!.Text;

    private static bool Shown(TestApp app, string path) => app.Host.Find("Canvas/DownloadBlock/" + path)!.ActiveInHierarchy;

    // Book 4 is the one this server cannot provide.
    private static ScriptSceneHundredCharacters TapFirstCellOfBookFour(TestApp app)
    {
        app.Data.CurrentStudyBookNumber = 4;
        app.Open(ScriptSceneHundredCharacters.SceneName);
        // Three books of 120 cells come before book 4, so its first cell is 360.
        app.Headless.Tap("Cell0360");
        return Board(app);
    }

    /// <summary>
    /// Waits for the downloader to fail, then runs ten more frames so that the title, the message
    /// and the buttons have changed before a test reads them.
    /// </summary>
    private static void WaitForTheFailure(TestApp app, ScriptSceneHundredCharacters board)
    {
        Assert.True(app.StepUntilAnswered(() => board.MyGameDownloader?.IsDownloadFail() == true));
        app.Headless.Step(10);
    }

    [Fact]
    public void A_failed_download_says_why_in_plain_words_and_closes_without_asking()
    {
        using var app = Start();
        var board = TapFirstCellOfBookFour(app);
        // Checked while the download is still running: it can be cancelled but not retried. After
        // the failure the buttons change places.
        Assert.True(Shown(app, "ButtonCancel") && !Shown(app, "ButtonRetry"));
        WaitForTheFailure(app, board);
        // The server cannot build book 4 here: it answers 503, and the board names that class of failure.
        Assert.Equal(ScriptSceneHundredCharacters.FailedTitle, Text(app, "Panel/TextTitle"));
        Assert.Equal("下载失败：服务器现在无法提供这些内容，请稍后重试", Text(app, "Panel/TextDownload"));
        Assert.True(Shown(app, "ButtonRetry") && Shown(app, "ButtonClose") && !Shown(app, "ButtonCancel"));
        Assert.Equal(ScriptSceneHundredCharacters.SceneName, app.Scene);

        app.Headless.Tap("Canvas/DownloadBlock/ButtonClose");
        Assert.False(app.Host.Find("Canvas/DownloadBlock")!.Active);
        Assert.Null(app.Host.Find("Canvas/Popup"));
    }

    [Fact]
    public void Retry_after_a_failure_downloads_again_and_succeeds_once_the_package_is_there()
    {
        using var app = Start();
        var board = TapFirstCellOfBookFour(app);
        WaitForTheFailure(app, board);
        // Kept because a retry must make a new downloader; the old one would go on reporting its
        // failure.
        var failed = board.MyGameDownloader;
        // The package appears while the server is running, so the retry also shows that the server
        // looks at its shelf on each request.
        File.WriteAllBytes(Path.Combine(_assets, "characterinfo004.ab"), _package3);

        app.Headless.Tap("Canvas/DownloadBlock/ButtonRetry");
        Assert.NotSame(failed, board.MyGameDownloader);
        Assert.Equal(ScriptSceneHundredCharacters.DownloadingTitle, Text(app, "Panel/TextTitle"));
        Assert.True(app.StepUntilAnswered(() => board.MyGameDownloader?.IsDownloadSuccess() == true));
        Assert.Equal(_package3, File.ReadAllBytes(Path.Combine(LearnFixture.PackageFolder(app), "characterinfo004.ab")));
    }

    [Fact]
    public void Without_a_server_the_board_says_the_network_cannot_be_reached()
    {
        // Uses a port that was free a moment ago, so the connection itself fails. That has its own
        // message, unlike a server that answers with an error.
        using var app = LearnFixture.Start(new Dictionary<string, string> { ["ServerUrl"] = $"http://127.0.0.1:{Tavelin.App.Tests.net.FakeServer.FreePort()}" });
        WaitForTheFailure(app, TapFirstCellOfBookFour(app));
        Assert.Equal("下载失败：网络连接不上，请检查网络后重试", Text(app, "Panel/TextDownload"));
        Assert.True(Shown(app, "ButtonRetry"));
    }
}
