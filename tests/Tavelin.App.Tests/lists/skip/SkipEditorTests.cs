/*
 * Drives the skip-characters screen of a headless app with taps, drags and wheel events, then
 * checks the stored skip list, the cells' flags and pictures, and the notices on screen. Most
 * tests begin with Open, which writes the settings before it opens the scene, then reach cells by
 * path through Cell and Centre and compare the outcome with Stored. Drag plays a gesture one
 * pointer event per frame where the path matters. The stored list is text in which a '#' follows
 * each skipped character, so its length is twice the number of characters.
 */
using System.Numerics;
using Tavelin.App.lists.common;
using Tavelin.App.lists.skip;
using Tavelin.Engine.Host;
using Tavelin.Engine.Input;

namespace Tavelin.App.Tests.lists.skip;

public class SkipEditorTests
{
    /// <summary>
    /// Ends in a slash so that CellPath can append the row name directly; the scrolling test trims
    /// the slash to reach the content object itself.
    /// </summary>
    private const string Grid = "Canvas/Scroll View/Viewport/Content/";

    /// <summary>
    /// The settings and the before hook must come ahead of app.Open, so that the scene finds the
    /// lists and limits already in place when it builds its grid. The hook runs after both settings
    /// are written and could therefore still replace them. The caller owns the returned app and
    /// disposes it.
    /// </summary>
    private static TestApp Open(string skip = "", string learned = "", bool sqlite = false, Action<TestApp>? before = null)
    {
        var app = new TestApp(sqlite ? new HeadlessOptions { UseSqliteStore = true } : null);
        var p = app.Data.GetConfigPrefix();
        app.Host.Settings.SetString(p + "SkipCharacters", skip);
        app.Host.Settings.SetString(p + "AdreadyStudyCharacters", learned);
        before?.Invoke(app);
        app.Open(ScriptSceneOptionSkipCharacters.SceneName);
        return app;
    }

    private static ScriptSceneOptionSkipCharacters Screen(TestApp app) =>
        app.Host.Find("Canvas")!.GetComponent<ScriptSceneOptionSkipCharacters>()!;

    private static string Stored(TestApp app) => app.Host.Settings.GetString(app.Data.GetConfigPrefix() + "SkipCharacters");

    /// <summary>
    /// Rows and cells count from 0 here, but the row objects are named from 1: row 0 is found under
    /// "Line1", row 12 under "Line13".
    /// </summary>
    private static string CellPath(int row, int cell) => Grid + "Line" + (row + 1) + "/" + CharCellLayout.CellName(cell);

    private static SkipFontItem Cell(TestApp app, int row, int cell) =>
        app.Host.Find(CellPath(row, cell))!.GetComponent<SkipFontItem>()!;

    /// <summary>
    /// The result follows the current scroll position, so a point taken before the grid moved no
    /// longer hits the same cell afterwards.
    /// </summary>
    private static Vector2 Centre(TestApp app, int row, int cell) => app.Host.Find(CellPath(row, cell))!.WorldRect.Center;

    /// <summary>The first n characters of the study order, as the grid shows them.</summary>
    private static string Characters(TestApp app, int n) =>
        string.Concat(app.Data.MyCharacterList.Where(e => !e.isExam).Take(n).Select(e => e.Name[0]));

    private static void AssertNoErrors(TestApp app) => Assert.Empty(app.Headless.Log.Errors);

    [Fact]
    public void Grid_shows_characters_in_rows_of_ten_without_exams_and_with_their_states()
    {
        // The characters have to be known before the screen under test opens, because two of them
        // go into its settings. A second app loads the same character data for that and never
        // opens the scene.
        using var probe = new TestApp();
        probe.Data.LoadCharacterInfo();
        var first = Characters(probe, 12);
        // Character 1 is seeded as skipped and character 2 as learned, while character 0 stays
        // untouched, so the first three cells cover the three pictures.
        using var app = Open(skip: first[1] + "#", learned: "<" + first[2] + ">1700000000");
        var screen = Screen(app);
        // 1560 entries with every sixth one an exam leave 1300 characters, which fill 130 rows of
        // ten.
        Assert.Equal(130, screen.charCellList.Count);
        Assert.Equal(first[..10], new string(screen.charCellList[0].lineData.characters));
        Assert.Equal(first[10], Cell(app, 1, 0).character);
        // The row label is the running count at the end of the row, not the row's index: row 0
        // shows 10 and row 129 shows 1300.
        Assert.Equal("10", screen.charCellList[0].lineNum!.Text);
        Assert.Equal("1300", screen.charCellList[^1].lineNum!.Text);
        Assert.True(Cell(app, 0, 1).isSkip);
        Assert.Equal(SkipFontItem.SkipPicture, Cell(app, 0, 1).ShownPicture);
        Assert.True(Cell(app, 0, 2).isLearn);
        Assert.Equal(SkipFontItem.AlreadyStudyPicture, Cell(app, 0, 2).ShownPicture);
        Assert.Equal(SkipFontItem.NormalPicture, Cell(app, 0, 0).ShownPicture);
        // Laying out the grid writes nothing.
        Assert.Equal(first[1] + "#", Stored(app));
        AssertNoErrors(app);
    }

    [Fact]
    public void Reserved_entries_at_the_end_are_not_offered()
    {
        using var app = Open(before: a => a.Data.MaxReservedNumber = 125);
        var screen = Screen(app);
        // 1560 entries less 125 leaves 1435, of which 1196 are characters (every sixth entry is an exam).
        var offered = screen.charCellList.Sum(r => r.lineData.charNum);
        // The reserve is cut off before exams are filtered out, because the 125 counts entries of
        // both kinds. Swapping Take and Count's filter would remove 125 characters instead and
        // give 1175, not 1196.
        var expected = app.Data.MyCharacterList.Take(app.Data.MyCharacterList.Count - 125).Count(e => !e.isExam);
        Assert.Equal(expected, offered);
        Assert.True(offered < 1300);
        var last = app.Data.MyCharacterList.Take(app.Data.MyCharacterList.Count - 125).Last(e => !e.isExam).Name[0];
        var lastRow = screen.charCellList[^1].lineData;
        // The last row is only partly filled, so charNum, not the width of the row, tells where
        // its characters end.
        Assert.Equal(last, lastRow.characters[lastRow.charNum - 1]);
        // 1196 characters: the last row holds six and hides the other four cells.
        Assert.Equal(6, lastRow.charNum);
        // With six characters, cell 5 is the last one in use and cell 6 the first hidden one,
        // which pins the boundary from both sides.
        Assert.True(app.Host.Find(CellPath(screen.charCellList.Count - 1, 5))!.Active);
        Assert.False(app.Host.Find(CellPath(screen.charCellList.Count - 1, 6))!.Active);
    }

    [Fact]
    public void Tapping_marks_and_unmarks_and_the_character_goes_back_at_the_end()
    {
        using var app = Open();
        var a = Cell(app, 0, 0).character;
        var b = Cell(app, 0, 3).character;
        app.Headless.Tap(CellPath(0, 0));
        app.Headless.Tap(CellPath(0, 3));
        Assert.Equal($"{a}#{b}#", Stored(app));
        Assert.Equal(SkipFontItem.SkipPicture, Cell(app, 0, 0).ShownPicture);
        // The list goes from "a#b#" to "b#" here, and the next tap on the same cell gives "b#a#":
        // a character marked again is appended and does not return to its old place.
        app.Headless.Tap(CellPath(0, 0));
        Assert.Equal($"{b}#", Stored(app));
        Assert.False(Cell(app, 0, 0).isSkip);
        app.Headless.Tap(CellPath(0, 0));
        Assert.Equal($"{b}#{a}#", Stored(app));
        AssertNoErrors(app);
    }

    [Fact]
    public void Book_buttons_toggle_a_whole_book_and_the_limit_refuses_the_next()
    {
        using var app = Open();
        var screen = Screen(app);
        // Book one is the first ten rows, read from the grid in order, so the expected text also
        // fixes the order in which the button stores its 100 characters.
        var book1 = string.Concat(Enumerable.Range(0, 10).SelectMany(r => screen.charCellList[r].lineData.characters));
        Assert.Equal("跳过第一本书", screen.skipBtnTexts[0]!.Text);
        app.Headless.Tap("Canvas/ButtonBook1");
        Assert.Equal(string.Concat(book1.Select(c => c + "#")), Stored(app));
        Assert.Equal("启用第一本书", screen.skipBtnTexts[0]!.Text);

        // The list is full at 100: book two stores none of its characters, draws them unskipped and says so.
        app.Headless.Tap("Canvas/ButtonBook2");
        // 100 characters with their separators make 200, the same length as before the second
        // button was tapped.
        Assert.Equal(200, Stored(app).Length);
        // Book two covers indexes 100 to 199; index 100 is row 10, cell 0 and index 199 is row 19,
        // cell 9.
        Assert.All(Enumerable.Range(100, 100), k => Assert.False(Cell(app, k / 10, k % 10).isSkip));
        Assert.Contains(ScriptSceneOptionSkipCharacters.LimitNotice(100), app.Headless.TextsOnScreen());
        Assert.Equal("跳过第二本书", screen.skipBtnTexts[1]!.Text);
        // The refusal is logged once per character of book two, hence 100 matching lines from a
        // single tap.
        Assert.Equal(100, app.Headless.Log.Lines.Count(l => l.Contains("跳过字数超限制 200 100", StringComparison.Ordinal)));
        Assert.DoesNotContain(Cell(app, 10, 0).character, Stored(app));

        // Book one is still fully skipped, so its button now enables it again and empties the
        // list.
        app.Headless.Tap("Canvas/ButtonBook1");
        Assert.Equal("", Stored(app));
        Assert.Equal("跳过第一本书", screen.skipBtnTexts[0]!.Text);
        AssertNoErrors(app);
    }

    [Fact]
    public void A_drag_past_the_limit_keeps_what_was_saved_and_draws_the_rest_unskipped()
    {
        // A limit of 3 is lower than the six cells dragged over below, so the limit is reached in
        // the middle of the run.
        using var app = Open(before: a => a.Data.MaxSkipNumber = 3);
        Drag(app, Centre(app, 0, 1), Centre(app, 0, 6));
        app.Headless.Step();
        Assert.Equal(string.Concat(Enumerable.Range(1, 3).Select(i => Cell(app, 0, i).character + "#")), Stored(app));
        // Cell 0 lies outside the drag, cells 1 to 3 fit within the limit, and cells 4 to 6 were
        // dragged over but refused.
        Assert.Equal([false, true, true, true, false, false, false], Enumerable.Range(0, 7).Select(i => Cell(app, 0, i).isSkip));
        Assert.Equal(SkipFontItem.NormalPicture, Cell(app, 0, 5).ShownPicture);
        Assert.Contains(ScriptSceneOptionSkipCharacters.LimitNotice(3), app.Headless.TextsOnScreen());
        AssertNoErrors(app);
    }

    [Fact]
    public void No_limit_when_the_limit_is_zero()
    {
        using var app = Open(before: a => a.Data.MaxSkipNumber = 0);
        app.Headless.Tap("Canvas/ButtonBook1");
        app.Headless.Tap("Canvas/ButtonBook2");
        app.Headless.Tap("Canvas/ButtonBook3");
        // Three books of 100 characters at two chars each give 600, well beyond the 100 characters
        // at which the default limit stops.
        Assert.Equal(600, Stored(app).Length);
    }

    /// <summary>
    /// The second case runs from index 14 (row 1, cell 4) back to index 6 (row 0, cell 6), a run of
    /// nine cells that crosses the row end. The text argument only labels the case in the test
    /// output.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0, 7, "forward")]
    [InlineData(1, 4, 0, 6, "backward over a row end")]
    public void Sideways_drag_marks_the_run_and_one_from_a_marked_cell_unmarks_it(int fromRow, int fromCell, int toRow, int toCell, string _)
    {
        using var app = Open();
        var from = Centre(app, fromRow, fromCell);
        var to = Centre(app, toRow, toCell);
        // Positions become one running index, row * 10 + cell, so that a run over a row end is a
        // plain range and the drag's direction no longer matters.
        var first = Math.Min(fromRow * 10 + fromCell, toRow * 10 + toCell);
        var last = Math.Max(fromRow * 10 + fromCell, toRow * 10 + toCell);
        var run = Enumerable.Range(first, last - first + 1).Select(k => Cell(app, k / 10, k % 10)).ToList();

        // Sideways first so the drag selects, then on to the end cell.
        app.Headless.DragAt(from, new Vector2(MathF.Sign(to.X - from.X + 0.1f) * 40, 0), 2);
        // The 0.1 added before taking the sign keeps the short drag from having zero length when
        // both cells share a column. Its 40 units mark a single character.
        Assert.Single(Stored(app), c => c != '#');
        // Tapping the start cell empties the list, which proves that the one marked character was
        // the cell the drag began on. It also leaves that cell unmarked, as the next drag needs in
        // order to mark.
        app.Headless.Tap(CellPath(fromRow, fromCell));
        Assert.Equal("", Stored(app));

        Drag(app, from, to);
        Assert.All(run, c => Assert.True(c.isSkip));
        // Only the length is compared, so this test does not fix the order in which a backward
        // drag stores its characters.
        Assert.Equal(string.Concat(run.Select(c => c.character + "#")).Length, Stored(app).Length);
        // The neighbours on both sides must stay unmarked: indexes 1 and 8 in the first case, 5
        // and 15 in the second. A case that starts at index 0 would have no left neighbour to
        // check.
        Assert.False(Cell(app, (first - 1) / 10, (first - 1) % 10).isSkip);
        Assert.False(Cell(app, (last + 1) / 10, (last + 1) % 10).isSkip);

        // The same path now starts on a marked cell, and that first cell decides that the whole
        // run is unmarked.
        Drag(app, from, to);
        Assert.All(run, c => Assert.False(c.isSkip));
        Assert.Equal("", Stored(app));
        AssertNoErrors(app);
    }

    /// <summary>Starts sideways (so the drag selects) and then goes to the target in a few steps.</summary>
    private static void Drag(TestApp app, Vector2 from, Vector2 to, bool releaseAway = false)
    {
        var h = app.Headless;
        // Equal X values count as rightwards, so a purely vertical target still gets a sideways
        // start.
        var side = new Vector2(to.X >= from.X ? 30 : -30, 0);
        var points = new List<Vector2> { from + side * 0.5f, from + side };
        // The steps lie at a quarter, half, three quarters and the full way, so the last move
        // lands exactly on the target.
        for (var i = 1; i <= 4; i++) points.Add(Vector2.Lerp(from + side, to, i / 4f));
        h.Host.Enqueue(new InputEvent(InputKind.PointerDown, from, from));
        h.Step();
        // A frame runs after each move, so the points are handled one by one and the marking can
        // follow the path.
        foreach (var p in points)
        {
            h.Host.Enqueue(new InputEvent(InputKind.PointerMove, p, p));
            h.Step();
        }
        // The pointer has already reached the target when it moves off, so the preview to be kept
        // on release is the run up to that target.
        var end = releaseAway ? to + new Vector2(0, 79) : to;
        if (releaseAway)
        {
            h.Host.Enqueue(new InputEvent(InputKind.PointerMove, end, end));
            h.Step();
        }
        h.Host.Enqueue(new InputEvent(InputKind.PointerUp, end, end));
        h.Step();
    }

    [Fact]
    public void Releasing_between_characters_applies_the_last_preview()
    {
        using var app = Open();
        Drag(app, Centre(app, 2, 1), Centre(app, 2, 5), releaseAway: true);
        // Cells 1 to 5 make five characters, and halving the length drops the separators.
        Assert.Equal(5, Stored(app).Length / 2);
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(Cell(app, 2, i).isSkip));
        Assert.False(Cell(app, 2, 6).isSkip);
    }

    [Fact]
    public void Vertical_drag_or_one_starting_between_characters_scrolls_and_marks_nothing()
    {
        using var app = Open();
        var content = app.Host.Find(Grid.TrimEnd('/'))!;
        var before = content.AnchoredPosition.Y;
        // The movement is far more vertical than sideways, 400 against 20, so it scrolls although
        // it starts on a character.
        app.Headless.DragAt(Centre(app, 3, 4), new Vector2(20, -400));
        Assert.True(content.AnchoredPosition.Y < before - 100, $"content at {content.AnchoredPosition.Y}, was {before}");
        Assert.Equal("", Stored(app));
        app.Headless.Advance(3); // let the coasting settle before aiming at a gap

        // Between two cells sideways: scrolls (sideways does not move a vertical grid) and marks nothing.
        var between = (Centre(app, 3, 4) + Centre(app, 4, 4)) / 2;
        // The point is halfway between rows 3 and 4 in the same column. The null confirms that it
        // hits no character; otherwise the sideways drag below would mark cells.
        Assert.Null(Screen(app).selector!.CalcPosition(between));
        app.Headless.DragAt(between, new Vector2(300, 0));
        Assert.Equal("", Stored(app));
        AssertNoErrors(app);
    }

    [Fact]
    public void A_long_grid_scrolls_to_its_last_row_and_its_cells_are_still_found()
    {
        using var app = Open();
        var view = Screen(app).scrollView!;
        // The events are only queued here and no frame runs in the loop, so they all aim at the
        // same spot, where row 0 is before any scrolling.
        for (var i = 0; i < 400; i++)
        {
            app.Host.Enqueue(new InputEvent(InputKind.Wheel, Centre(app, 0, 0), default, WheelDelta: -5));
        }
        app.Headless.Step(30);
        Assert.True(view.VerticalNormalizedPosition < 0.01f, $"at {view.VerticalNormalizedPosition}");
        var last = Screen(app).charCellList.Count - 1;
        var viewport = app.Host.Find("Canvas/Scroll View/Viewport")!.WorldRect;
        Assert.True(viewport.Contains(Centre(app, last, 0)));
        // CalcPosition gives the row and cell counted from 0, here (129, 3), and must take the
        // scroll offset into account to do so.
        Assert.Equal((last, 3), Screen(app).selector!.CalcPosition(Centre(app, last, 3)));
        app.Headless.Tap(CellPath(last, 3));
        Assert.Equal(Cell(app, last, 3).character + "#", Stored(app));
        AssertNoErrors(app);
    }

    [Fact]
    public void Saved_list_survives_a_restart_and_rebuilds_the_study_list_through_the_settings_screen()
    {
        // The random name gives each run its own empty store, so no earlier or parallel run can
        // supply a marked character.
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-skip-" + Guid.NewGuid().ToString("N"));
        try
        {
            char marked;
            // The block disposes the first app before the second opens the same directory, so the
            // second can only know what was written to disk.
            using (var app = new TestApp(new HeadlessOptions { UseSqliteStore = true, DataDirectory = dir }))
            {
                app.Open(ScriptSceneOptionSkipCharacters.SceneName);
                marked = Cell(app, 0, 0).character;
                app.Headless.Tap(CellPath(0, 0));
                app.Headless.Tap("Canvas/ButtonReturn");
                app.Headless.Step(2);
                Assert.Equal("SceneOption", app.Scene);
                Assert.Contains(marked + "#", app.Data.AllConfig.SkipCharacters);
                // Leaving the settings screen is the step after which the study list reflects the
                // new mark, so the entry is checked only after this second return.
                app.Headless.Tap("Canvas/ButtonReturn");
                app.Headless.Step(2);
                var entry = app.Data.MyCharacterList.First(e => e.Name[0] == marked);
                Assert.True(entry.isSkip);
                Assert.False(entry.isCurrentStudy);
            }
            using (var again = new TestApp(new HeadlessOptions { UseSqliteStore = true, DataDirectory = dir }))
            {
                // The scene is opened directly because the Open helper would write an empty skip
                // list over the saved one.
                again.Open(ScriptSceneOptionSkipCharacters.SceneName);
                Assert.True(Cell(again, 0, 0).isSkip);
            }
        }
        finally
        {
            // A file still in use must not fail a test that has passed, so an IOException during
            // clean-up is swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
