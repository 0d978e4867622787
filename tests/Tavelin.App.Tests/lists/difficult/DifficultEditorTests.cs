/*
 * Tests the editor for difficult characters through a headless app, from the stored lists to the
 * cells on screen and back. Characters are kept in two settings, a system list and a manual list,
 * as text with a # after each character. A test seeds both before the scene opens, then taps,
 * drags or types, and compares the visible cells, the selection text and the stored lists. The
 * cells show the system list first and the manual one after it, so a single string describes the
 * whole grid.
 */
using Tavelin.App.lists.common;
using Tavelin.App.lists.difficult;
using Tavelin.App.shell;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.lists.difficult;

public class DifficultEditorTests
{
    private const string Scene = ScriptSceneOptionDifficultCharacters.SceneName;

    /// <summary>
    /// The config is loaded before its prefix is read, and the lists are written under that prefix
    /// before the scene opens and shows them. The caller disposes the app; a data directory is
    /// passed when the data has to outlive it.
    /// </summary>
    private static TestApp App(string system, string manual, string? dataDir = null)
    {
        var app = new TestApp(new HeadlessOptions { UseSqliteStore = true, DataDirectory = dataDir });
        app.Data.AllConfig.LoadConfig(true);
        var p = app.Data.GetConfigPrefix();
        app.Host.Settings.SetString(p + "DifficultCharactersSystem", system);
        app.Host.Settings.SetString(p + "DifficultCharactersManual", manual);
        app.Open(Scene);
        return app;
    }

    /// <summary>
    /// Searches the whole scene tree, so it does not depend on which node carries the component.
    /// First throws if the editor is not there.
    /// </summary>
    private static ScriptSceneOptionDifficultCharacters Editor(TestApp app) =>
        app.Host.CurrentScene!.RootObjects.SelectMany(r => r.SelfAndDescendants())
            .Select(n => n.GetComponent<ScriptSceneOptionDifficultCharacters>()).First(c => c != null)!;

    /// <summary>
    /// Rows and cells that are no longer needed stay in the lists as hidden nodes, so both levels
    /// are filtered by visibility. The result is in reading order.
    /// </summary>
    private static List<DifFontItem> ShownCells(TestApp app) =>
        Editor(app).charCellList.Where(r => r.Node.ActiveInHierarchy)
            .SelectMany(r => r.fontItems).Where(c => c.Node.ActiveInHierarchy).Cast<DifFontItem>().ToList();

    private static string Shown(TestApp app) => string.Concat(ShownCells(app).Select(c => c.character));

    /// <summary>
    /// Single throws when the character is missing or shown twice, so a test with the same
    /// character in both lists has to pick a cell by position.
    /// </summary>
    private static DifFontItem Cell(TestApp app, char c) => ShownCells(app).Single(x => x.character == c);

    private static void TapCell(TestApp app, char c) => app.Headless.TapAt(Cell(app, c).Node.WorldRect.Center);

    /// <summary>
    /// Reads the settings directly and not the editor's state, so a change that was shown but not
    /// saved is noticed.
    /// </summary>
    private static (string System, string Manual) Stored(TestApp app)
    {
        var p = app.Data.GetConfigPrefix();
        return (app.Host.Settings.GetString(p + "DifficultCharactersSystem"), app.Host.Settings.GetString(p + "DifficultCharactersManual"));
    }

    private static List<string> Errors(TestApp app) =>
        app.Headless.Log.Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Learn is tapped three times under changing conditions: with nothing selected, with a
    /// character whose book is missing, and with the book in place.
    /// </summary>
    [Fact]
    public void Learn_opens_the_first_selected_character_on_its_first_step_once_its_book_is_here()
    {
        using var app = App("天#", "火#");
        app.Headless.Tap("Canvas/ButtonLearn");
        app.Headless.Step();
        Assert.Contains(ScriptSceneOptionDifficultCharacters.NothingSelectedNotice, app.Headless.TextsOnScreen());
        // The notice is confirmed before the test goes on to tap a cell behind it.
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();

        TapCell(app, '天');
        app.Headless.Tap("Canvas/ButtonLearn");
        app.Headless.Step();
        var index = app.Data.FindCharacterIndex("天");
        Assert.Contains(ScriptSceneOptionDifficultCharacters.BookMissingNotice(index), app.Headless.TextsOnScreen());
        Assert.Equal(Scene, app.Scene);
        app.Headless.Tap("ButtonConfirm");
        app.Headless.Step();

        // The book is copied in while the app is running, and the selection made earlier is still
        // valid, so neither a restart nor a new tap on the cell is needed.
        var folder = Tavelin.App.Tests.learn.LearnFixture.PackageFolder(app);
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(Tavelin.App.Tests.learn.LearnFixture.RepoPackages(), "characterinfo001.ab"), Path.Combine(folder, "characterinfo001.ab"));
        app.Headless.Tap("Canvas/ButtonLearn");
        app.Headless.Step(2);
        Assert.Equal("SceneRecognize", app.Scene);
        Assert.Equal(index, app.Data.CurrentStudyCharacterIndex);
    }

    /// <summary>
    /// The numbers 12, 5 and 7 and the double piece 火火 are dropped while the lists are read, which
    /// leaves 天地 from the system list and 人口 from the manual one.
    /// </summary>
    [Fact]
    public void System_characters_come_first_then_manual_ones_and_stray_pieces_are_left_out()
    {
        using var app = App("天#12#地#5#火火#", "人#7#口#");
        Assert.Equal("天地人口", Shown(app));
        // The flag isLearn is false for cells from the system list and true for those from the
        // manual list, and the background picture follows the same split.
        Assert.Equal(new[] { false, false, true, true }, ShownCells(app).Select(c => c.isLearn));
        Assert.Equal(DifFontItem.SystemPicture, Cell(app, '天').ShownPicture);
        Assert.Equal(DifFontItem.ManualPicture, Cell(app, '口').ShownPicture);
        Assert.All(ShownCells(app), c => Assert.False(c.CheckShown));
        Assert.All(ShownCells(app), c => Assert.NotNull(c.charBG!.Picture));
        Assert.False(app.Host.CurrentScene!.Find("Canvas/GridCard/TextEmpty")!.ActiveInHierarchy);
        Assert.False(Editor(app).addManualPanel!.ActiveInHierarchy);
        Assert.Empty(Errors(app));
    }

    [Fact]
    public void Rows_hold_ten_and_a_shorter_grid_hides_the_rows_it_no_longer_needs()
    {
        // Twelve system characters: two rows, the second with two cells.
        using var app = App("小#少#多#爸#妈#不#火#天#中#牙#鱼#月#", "");
        var editor = Editor(app);
        Assert.Equal(2, editor.charCellList.Count(r => r.Node.ActiveInHierarchy));
        // The label of the second row is 2 * 10 = 20, the position of its last possible cell,
        // although the list ends at 12.
        Assert.Equal("20", editor.charCellList[1].lineNum!.Text);
        Assert.Equal(2, editor.charCellList[1].fontItems.Count(c => c.Node.ActiveInHierarchy));

        // Removing three of twelve leaves nine, which fit in one row, so the second row must be
        // hidden. The tap order differs from the list order to show that the rest keeps its order.
        TapCell(app, '鱼');
        TapCell(app, '月');
        TapCell(app, '小');
        app.Headless.Tap("Canvas/ButtonDelete");
        Assert.Equal("少多爸妈不火天中牙", Shown(app));
        Assert.Single(editor.charCellList, r => r.Node.ActiveInHierarchy);
        Assert.Equal("少#多#爸#妈#不#火#天#中#牙#", Stored(app).System);
    }

    /// <summary>
    /// The selection is a string in tap order: after 人, 天 and 地, a second tap on 天 takes it out of
    /// the middle and leaves 人地.
    /// </summary>
    [Fact]
    public void Taps_select_and_unselect_in_order_and_deleting_empties_the_selection()
    {
        using var app = App("天#地#", "人#");
        var editor = Editor(app);
        TapCell(app, '人');
        TapCell(app, '天');
        TapCell(app, '地');
        Assert.Equal("人天地", editor.selectBuilder.ToString());
        Assert.True(Cell(app, '天').CheckShown);
        TapCell(app, '天');
        Assert.Equal("人地", editor.selectBuilder.ToString());
        Assert.False(Cell(app, '天').CheckShown);

        app.Headless.Tap("Canvas/ButtonLearn");
        Assert.Contains(app.Headless.Log.Lines, l => l.Contains("开始学习：人地", StringComparison.Ordinal));
        // Learn logs the selection but leaves both stored lists as they were.
        Assert.Equal(("天#地#", "人#"), Stored(app));
        app.Headless.Tap("ButtonConfirm"); // the book is not on disk: the notice says so
        app.Headless.Step();

        app.Headless.Tap("Canvas/ButtonDelete");
        Assert.Equal("天", Shown(app));
        // One delete removes 地 from the system list and 人 from the manual list. The remaining cell
        // must not keep a check mark or skip flag from the earlier selection.
        Assert.Equal(("天#", ""), Stored(app));
        Assert.Equal("", editor.selectBuilder.ToString());
        Assert.All(ShownCells(app), c => Assert.False(c.CheckShown || c.isSkip));

        // Nothing selected: delete changes nothing.
        app.Headless.Tap("Canvas/ButtonDelete");
        Assert.Equal(("天#", ""), Stored(app));
        Assert.Empty(Errors(app));
    }

    /// <summary>
    /// A delete takes one copy of a character, and the copy in the system list goes first, so a
    /// second delete is needed to clear the manual one.
    /// </summary>
    [Fact]
    public void A_character_in_both_lists_leaves_the_system_list_first_then_the_manual_one()
    {
        using var app = App("天#地#", "天#");
        Assert.Equal("天地天", Shown(app));
        TapCell(app, '地');
        // The cell is chosen by its position because 天 is shown twice here, and Cell accepts a
        // single match only.
        app.Headless.TapAt(ShownCells(app)[0].Node.WorldRect.Center);
        app.Headless.Tap("Canvas/ButtonDelete");
        Assert.Equal(("", "天#"), Stored(app));
        Assert.Equal("天", Shown(app));
        Assert.True(Cell(app, '天').isLearn);

        TapCell(app, '天');
        app.Headless.Tap("Canvas/ButtonDelete");
        Assert.Equal(("", ""), Stored(app));
        Assert.Equal("", Shown(app));
        Assert.True(app.Host.CurrentScene!.Find("Canvas/GridCard/TextEmpty")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The columns are the typed text, both lists before, both lists after, and the expected
    /// notice, which is null when no notice is expected.
    /// </summary>
    [Theory]
    [InlineData("火", "天#火#", "人#", "天#", "人#火#", null)]          // moves from the system list
    [InlineData("人", "天#", "人#", "天#", "人#", null)]                // already manual: unchanged
    [InlineData("口山", "天#", "", "天#", "口#", null)]                    // only the first character counts
    [InlineData("", "天#", "", "天#", "", "没有输入汉字！")]
    [InlineData("龘", "天#", "", "天#", "", "输入汉字不在字库中！")]
    [InlineData("a", "天#", "", "天#", "", "输入汉字不在字库中！")]
    public void Adding_a_typed_character(string typed, string system, string manual, string expectedSystem, string expectedManual, string? notice)
    {
        using var app = App(system, manual);
        // Selecting a cell first lets the test see that a successful add clears the selection.
        TapCell(app, '天');
        app.Headless.Tap("Canvas/ButtonAdd");
        Assert.True(Editor(app).addManualPanel!.ActiveInHierarchy);
        // The field has the keyboard as the panel opens: no tap on it first.
        Assert.True(Editor(app).addManualIF!.IsFocused);
        if (typed.Length > 0) app.Headless.Type(typed);
        app.Headless.Tap("Canvas/AddManualPanel/Panel/ButtonConfirm");
        app.Headless.Step();

        Assert.False(Editor(app).addManualPanel!.ActiveInHierarchy);
        Assert.Equal((expectedSystem, expectedManual), Stored(app));
        var texts = app.Headless.TextsOnScreen();
        if (notice == null)
        {
            // With the separators removed, the system list followed by the manual list is exactly
            // the order of the cells on screen.
            Assert.Equal(expectedSystem.Replace("#", "") + expectedManual.Replace("#", ""), Shown(app));
            Assert.Equal("", Editor(app).selectBuilder.ToString());
            Assert.DoesNotContain(ShownCells(app), c => c.isSkip);
        }
        else Assert.Contains(notice, texts);
        Assert.Empty(Errors(app));
    }

    [Fact]
    public void Characters_only_in_packages_beyond_the_open_ones_cannot_be_added()
    {
        using var app = App("", "");
        // With 12 as the highest open book, a character of package 13 is refused with the same
        // notice as one that is not in the catalogue.
        app.Data.MaxOpenResBookNumber = 12;
        app.Headless.Tap("Canvas/ButtonAdd");
        app.Headless.Tap("Canvas/AddManualPanel/Panel/InputFieldChar");
        app.Headless.Type("滚"); // last character of the catalogue, in package 13
        app.Headless.Tap("Canvas/AddManualPanel/Panel/ButtonConfirm");
        app.Headless.Step();
        Assert.Contains("输入汉字不在字库中！", app.Headless.TextsOnScreen());
        Assert.Equal(("", ""), Stored(app));
    }

    [Fact]
    public void Cancel_hides_the_panel_and_the_lists_survive_a_restart()
    {
        // A folder with a random name keeps this data apart from other runs, and it is shared by
        // the two apps below.
        var dir = Path.Combine(Path.GetTempPath(), "tavelin-dif-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first app is disposed at the end of this block, before the second one opens the
            // same data directory.
            using (var app = App("天#", "", dir))
            {
                app.Headless.Tap("Canvas/ButtonAdd");
                app.Headless.Tap("Canvas/AddManualPanel/Panel/ButtonCancel");
                Assert.False(Editor(app).addManualPanel!.ActiveInHierarchy);
                app.Headless.Tap("Canvas/ButtonAdd");
                app.Headless.Tap("Canvas/AddManualPanel/Panel/InputFieldChar");
                app.Headless.Type("地");
                app.Headless.Tap("Canvas/AddManualPanel/Panel/ButtonConfirm");
                app.Headless.Tap("ButtonReturn");
                app.Headless.Step();
                Assert.Equal("SceneOption", app.Scene);
            }
            // The App helper is not used here, because it would write new lists over the ones that
            // are to be read back. This app is disposed at the end of the try block, before the
            // folder is deleted.
            using var again = new TestApp(new HeadlessOptions { UseSqliteStore = true, DataDirectory = dir });
            again.Data.AllConfig.LoadConfig(true);
            again.Open(Scene);
            Assert.Equal("天地", Shown(again));
            // An entry takes two characters, the written one and its #, so half the length is the
            // number of entries.
            Assert.Equal((1, 1), (again.Data.AllConfig.DifficultCharactersSystem.Length / 2, again.Data.AllConfig.DifficultCharactersManual.Length / 2));
        }
        finally
        {
            // A folder that cannot be removed raises an IOException, which is ignored so that
            // cleaning up does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_sideways_drag_selects_a_run_backwards_and_a_drag_from_a_selected_cell_unselects_it()
    {
        using var app = App("小#少#多#爸#妈#不#火#天#中#牙#鱼#月#", "人#");
        var editor = Editor(app);
        // From 鱼 (second row) back up to 天 (first row): the run 天中牙鱼 in reading order.
        var from = Cell(app, '鱼').Node.WorldRect.Center;
        var to = Cell(app, '天').Node.WorldRect.Center;
        // The drag covers positions 11 back to 8, across the break between the rows. The selection
        // is in reading order and not in the order in which the finger passed the cells.
        app.Headless.DragAt(from, to - from, moves: 40);
        Assert.Equal("天中牙鱼", editor.selectBuilder.ToString());
        Assert.All("天中牙鱼", c => Assert.True(Cell(app, c).CheckShown));
        Assert.False(Cell(app, '火').CheckShown);

        // Starting on a selected cell unselects the run; a mostly vertical drag only scrolls.
        var start = Cell(app, '中').Node.WorldRect.Center;
        // The cell under the start of the drag decides the direction: 中 is selected, so 中 and 牙
        // are both taken out and 天鱼 remains.
        app.Headless.DragAt(start, Cell(app, '牙').Node.WorldRect.Center - start, moves: 20);
        Assert.Equal("天鱼", editor.selectBuilder.ToString());
        // With 10 units sideways and 150 down, this counts as scrolling, so 小 under the start
        // stays unselected.
        app.Headless.DragAt(Cell(app, '小').Node.WorldRect.Center, new System.Numerics.Vector2(10, 150), moves: 20);
        Assert.Equal("天鱼", editor.selectBuilder.ToString());
        Assert.Equal(("小#少#多#爸#妈#不#火#天#中#牙#鱼#月#", "人#"), Stored(app));
        Assert.Empty(Errors(app));
    }
}
