/*
 * Start reads the learned and skipped lists, binds the nodes and builds the rows; after that the
 * cells report changes through UpdateCharacterState, which edits the working list in skipBuilder.
 * The marks on show live in the cells, so the two must be brought back in step when the limit
 * turns a character down. That correction and the durable save wait behind two flags, _refused and
 * _unsaved, which Update settles. Book buttons address rows by index, ten to a book, so
 * charCellList has to keep the study order.
 */
using System.Text;
using Tavelin.App.lists.common;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.skip;

/// <summary>
/// The skip editor "SceneOptionSkipCharacters": every character of the study order as a grid of rows of ten.
/// A tap, a sideways drag or a book button marks characters as skipped; each change goes to the stored
/// skip list at once, within the skip limit.
/// </summary>
public sealed class ScriptSceneOptionSkipCharacters : ScriptScene
{
    public const string SceneName = "SceneOptionSkipCharacters";
    public const string RowPrefab = "Prefab/charCell";
    private const string Root = "Canvas/";
    private const string Tag = "ScriptSceneOptionSkipCharacters";

    public ScrollView? scrollView;
    public Node? scrollContent;
    public CharGridSelector? selector;
    public Label?[] skipBtnTexts = new Label?[3];
    public string alreadyLeanChars = "";
    public string skipChars = "";
    /// <summary>
    /// Working copy of the skip list, each character followed by "#", so n characters take 2n
    /// places. skipChars keeps the text as it was read and serves only to mark the cells while the
    /// grid is built.
    /// </summary>
    public StringBuilder skipBuilder = new();
    public List<CharCell> charCellList = new();
    public readonly string[] tip_suffix = { "第一本书", "第二本书", "第三本书" };
    public readonly string[] prefix = { "跳过", "启用" };
    /// <summary>
    /// What the next press of each book button does: true skips the book, false enables it again.
    /// The caption prefix follows the same value.
    /// </summary>
    public readonly bool[] isSkip = { true, true, true };

    /// <summary>
    /// Set when the limit turns a character down, cleared by ShowRefusals; many refusals in one go
    /// therefore give a single notice.
    /// </summary>
    private bool _refused;
    private bool _unsaved;

    public override void Start()
    {
        // The lists come first because BuildGrid marks each cell from them.
        Guard(Tag + "53", ReadLists);
        Guard(Tag + "100", () =>
        {
            Data.MySceneInit();
            BindButton(Root + "ButtonReturn", Tag + "151", OnButtonReturnClick);
            scrollView = Bind<ScrollView>(Root + "Scroll View");
            scrollContent = FindObject(Root + "Scroll View/Viewport/Content");
            selector = Bind<CharGridSelector>(Root + "Scroll View/Viewport");
            for (var i = 0; i < 3; i++)
            {
                // Each handler needs its own copy: a lambda over i would see the loop's final
                // value 3, which SkipFrom rejects as out of range.
                var book = i;
                BindButton(Root + "ButtonBook" + (i + 1), Tag + "100", () => SkipFrom(book));
                skipBtnTexts[i] = Bind<Label>(Root + "ButtonBook" + (i + 1) + "/Text");
            }
            ShowCaptions();
            BuildGrid();
            if (selector != null)
            {
                selector.ScrollView = scrollView;
                selector.Rows = charCellList;
                selector.Tags = new CharGridTags(Tag + "235", Tag + "285", Tag + "329", Tag + "405", Tag + "456", Tag + "479", Tag + "496");
            }
        });
    }

    private void ReadLists()
    {
        var p = Data.GetConfigPrefix();
        alreadyLeanChars = Host.Settings.GetString(p + "AdreadyStudyCharacters");
        skipChars = Host.Settings.GetString(p + "SkipCharacters");
        skipBuilder = new StringBuilder(skipChars);
    }

    private void BuildGrid()
    {
        if (Data.MyCharacterList.Count == 0) Data.LoadCharacterInfo();
        var list = Data.MyCharacterList;
        var line = new SkipLineData(1);
        // The last MaxReservedNumber entries of the catalogue get no cell. Exam entries and
        // entries without a name are passed over without using up a place, so rows fill without
        // holes.
        for (var i = 0; i < list.Count - Data.MaxReservedNumber; i++)
        {
            var entry = list[i];
            if (entry.isExam || string.IsNullOrEmpty(entry.Name)) continue;
            var c = entry.Name[0];
            line.AddChar(c, skipChars.Contains(c), alreadyLeanChars.Contains(c));
            if (!line.IsFull) continue;
            CreateRow(line);
            line = new SkipLineData(line.currLine + 1);
        }
        // The last row may be partly filled: 25 characters at ten to a row give rows of 10, 10 and
        // 5.
        if (!line.IsEmpty) CreateRow(line);
    }

    private void CreateRow(SkipLineData line) => Guard(Tag + "213", () =>
    {
        if (scrollContent == null) return;
        var row = Host.Instantiate(RowPrefab, scrollContent)?.GetComponent<CharCell>();
        if (row == null) return;
        row.Node.Name = "Line" + line.currLine.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The count before the Add below is this row's zero-based position. A row that could not
        // be created is not counted, so the next one takes its place.
        row.PlaceAt(charCellList.Count, scrollContent);
        row.SetData(line, UpdateCharacterState);
        charCellList.Add(row);
    });

    /// <summary>Keeps the working list in step with one cell; true when the character was already listed.</summary>
    public bool UpdateCharacterState(char uChar, bool skip)
    {
        try
        {
            // The result tells whether the character was listed before this call, not after it:
            // removing a listed character returns true, adding a new one returns false.
            var at = skipBuilder.ToString().IndexOf(uChar);
            if (at >= 0)
            {
                if (!skip)
                {
                    // Takes the "#" along with the character, so "a#b#" without b becomes "a#".
                    // The Min covers a last character that has no "#" after it.
                    skipBuilder.Remove(at, Math.Min(2, skipBuilder.Length - at));
                    Store();
                }
                return true;
            }
            if (!skip) return false;
            var max = Data.MaxSkipNumber;
            // Two places per character: with a limit of 3, "a#b#c#" has length 6 and a fourth
            // character is refused. A limit of zero or below means no limit.
            if (max > 0 && skipBuilder.Length >= 2 * max)
            {
                Host.Log.Info("跳过字数超限制 " + skipBuilder.Length + " " + max + " " + skipBuilder);
                _refused = true;
                return false;
            }
            skipBuilder.Append(uChar).Append('#');
            Store();
            return false;
        }
        catch (Exception ex)
        {
            Data.MyErrorException(Tag + "192", ex);
            return false;
        }
    }

    /// <summary>Marks or unmarks every character of book 1, 2 or 3 (index 0 … 2), ten rows each.</summary>
    public void SkipFrom(int buttonIndex)
    {
        if (buttonIndex < 0 || buttonIndex >= isSkip.Length) return;
        var v = isSkip[buttonIndex];
        // Index 1 covers rows 10 to 19; the second condition ends the loop early when the grid has
        // fewer rows.
        for (var r = 10 * buttonIndex; r < 10 * buttonIndex + 10 && r < charCellList.Count; r++)
            charCellList[r].SetAllSkip(v);
        isSkip[buttonIndex] = !v;
        // Done here rather than left to Update, because the check below reads the cells' marks and
        // refused ones must be cleared first.
        ShowRefusals();
        // A book the limit kept wholly unskipped still offers to skip it.
        var rows = charCellList.Skip(10 * buttonIndex).Take(10);
        // Only the first charNum cells of a row hold characters, so the rest are left out of the
        // check.
        if (v && !rows.Any(r => r.fontItems.Take(r.lineData.charNum).Any(c => c.isSkip))) isSkip[buttonIndex] = true;
        ShowCaptions();
    }

    public static string LimitNotice(int max) => $"最多只能跳过{max}个字，已经到上限了，其余的字没有跳过";

    // A cell marked past the limit was not saved: it goes back to unmarked and the parent is told why.
    private void ShowRefusals()
    {
        if (!_refused) return;
        _refused = false;
        // A marked cell whose character is missing from the working list is one that was refused.
        // All rows are searched, since the flag does not say which cell it was; the learned state
        // is passed back unchanged.
        var saved = skipBuilder.ToString();
        foreach (var row in charCellList)
            for (var i = 0; i < row.fontItems.Length && i < row.lineData.charNum; i++)
            {
                var item = row.fontItems[i];
                if (item.isSkip && saved.IndexOf(item.character) < 0) item.SetCharState(false, item.isLearn);
            }
        Toast.Show(Host, LimitNotice(Data.MaxSkipNumber), 4);
    }

    private void ShowCaptions()
    {
        // With isSkip[0] true the first button reads "跳过第一本书"; once that book has been skipped it
        // reads "启用第一本书".
        for (var i = 0; i < 3; i++)
            if (skipBtnTexts[i] is { } label) label.Text = (isSkip[i] ? prefix[0] : prefix[1]) + tip_suffix[i];
    }

    public void OnButtonReturnClick()
    {
        Host.Log.Info("按钮点击了OnButtonReturnClick");
        // Saves what has changed since the last Update before the scene is left.
        Flush();
        Data.MyLoadScene("SceneOption");
    }

    // A drag can change a hundred characters at once: the list is written at every change and made
    // durable once per frame rather than once per character.
    private void Store()
    {
        // Same key as ReadLists uses, so the next Start picks this text up.
        Host.Settings.SetString(Data.GetConfigPrefix() + "SkipCharacters", skipBuilder.ToString());
        _unsaved = true;
    }

    private void Flush()
    {
        if (!_unsaved) return;
        _unsaved = false;
        Host.Settings.Save();
    }

    public override void Update(float deltaTime) => Guard(Tag + "151", () =>
    {
        // Taps and drags do not pass through SkipFrom, so their refusals are shown from here.
        ShowRefusals();
        Flush();
    });

    /// <summary>
    /// Covers a change made after the last Update when the scene goes away by another route than
    /// the return button.
    /// </summary>
    public override void OnDestroy() => Guard(Tag + "151", Flush);
}
