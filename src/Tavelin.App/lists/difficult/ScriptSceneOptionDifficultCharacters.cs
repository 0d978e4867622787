using System.Globalization;
using System.Numerics;
using System.Text;
using Tavelin.App.core;
using Tavelin.App.lists.common;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.lists.difficult;

/// <summary>
/// The difficult-characters editor "SceneOptionDifficultCharacters": the system list (filled by wrong exam
/// answers) followed by the manual list (filled here) as one grid of rows of ten. Selected characters can
/// be deleted from their list, and a typed catalogue character can be added to the manual list.
/// </summary>
public sealed class ScriptSceneOptionDifficultCharacters : ScriptScene
{
    public const string SceneName = "SceneOptionDifficultCharacters";
    public const string SystemKey = "DifficultCharactersSystem";
    public const string ManualKey = "DifficultCharactersManual";
    public const string RowPrefab = "Prefab/diffcultCharCell";
    public const string EmptyInputNotice = "没有输入汉字！";
    public const string NotInCatalogueNotice = "输入汉字不在字库中！";
    private const string Tag = "ScriptSceneOptionDifficultCharacters";
    private const string Root = "Canvas/";

    public Node? addManualPanel;
    public InputField? addManualIF;
    public ScrollView? scrollView;
    public CharGridSelector? selector;
    public string sysDifficultChars = "";
    public string manualDifficultChars = "";
    public readonly StringBuilder selectBuilder = new();
    public readonly List<CharCell> charCellList = new();

    private Node? _content;
    private Node? _emptyNotice;

    public override void Start() => Guard(Tag + "84", () =>
    {
        addManualPanel = FindObject(Root + "AddManualPanel");
        addManualIF = Bind<InputField>(Root + "AddManualPanel/Panel/InputFieldChar");
        scrollView = Bind<ScrollView>(Root + "GridCard/Scroll View");
        _content = scrollView?.Content;
        _emptyNotice = FindObject(Root + "GridCard/TextEmpty");
        selector = Bind<CharGridSelector>(Root + "GridCard/Scroll View/Viewport");
        if (selector != null)
        {
            selector.ScrollView = scrollView;
            // Locating a cell happens while moving, so it reports under the move's tag.
            selector.Tags = new CharGridTags(Tag + "271", Tag + "319", Tag + "432", Tag + "432", Tag + "481", Tag + "502", Tag + "519");
        }
        if (addManualPanel != null) addManualPanel.Active = false;
        Guard(Tag + "55", () =>
        {
            var p = Data.GetConfigPrefix();
            sysDifficultChars = Host.Settings.GetString(p + SystemKey);
            manualDifficultChars = Host.Settings.GetString(p + ManualKey);
        });
        selectBuilder.Clear();
        Data.MySceneInit();
        BindButton("ButtonReturn", Tag + "97", OnButtonReturnClick);
        BindButton(Root + "ButtonDelete", Tag + "570", DelSelect);
        BindButton(Root + "ButtonLearn", Tag + "535", LearnSelect);
        BindButton(Root + "ButtonAdd", Tag + "597", ShowAddChar);
        BindButton(Root + "AddManualPanel/Panel/ButtonCancel", Tag + "609", HideAddChar);
        BindButton(Root + "AddManualPanel/Panel/ButtonConfirm", Tag + "674", AddChar);
        // Opened straight from elsewhere (tests): the catalogue check of an added character needs the list.
        if (Data.MyCharacterList.Count == 0) Data.LoadCharacterInfo();
        Init();
    });

    public void OnButtonReturnClick()
    {
        Host.Log.Info("按钮点击了OnButtonReturnClick");
        Data.MyLoadScene("SceneOption");
    }

    /// <summary>Lays the grid out from the two working copies: system characters first, then manual ones.</summary>
    public void Init() => Guard(Tag + "160", () =>
    {
        Guard(Tag + "218", () => { foreach (var row in charCellList) row.Node.Active = false; });
        selectBuilder.Clear();
        var rowNumber = 1;
        var line = new DifLineData(rowNumber);
        foreach (var (list, manual) in new[] { (sysDifficultChars, false), (manualDifficultChars, true) })
        {
            foreach (var piece in list.Split('#'))
            {
                // Only single characters belong here; a stray number or longer piece is old or damaged data.
                if (piece.Length != 1 || int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) continue;
                line.AddChar(piece[0], false, manual);
                if (!line.IsFull) continue;
                PlaceRow(line);
                line = new DifLineData(++rowNumber);
            }
        }
        if (!line.IsEmpty) PlaceRow(line);
        else rowNumber--;
        // The content shrinks with the grid, so the scroll range ends at the last shown row.
        if (_content != null) _content.SizeDelta = new Vector2(_content.SizeDelta.X, rowNumber * CharCell.RowPitch);
        if (_emptyNotice != null) _emptyNotice.Active = rowNumber == 0;
        // Drags only reach the rows on show.
        if (selector != null) selector.Rows = charCellList.Take(rowNumber).ToList();
    });

    private void PlaceRow(DifLineData line) => Guard(Tag + "249", () =>
    {
        CharCell? row = null;
        var index = line.currLine - 1;
        if (index < charCellList.Count)
        {
            row = charCellList[index];
            row.Node.Active = true;
        }
        else if (_content != null && Host.Instantiate(RowPrefab, _content) is { } node && node.GetComponent<CharCell>() is { } cell)
        {
            row = cell;
            charCellList.Add(cell);
        }
        if (row == null || _content == null) return;
        row.PlaceAt(index, _content);
        row.SetData(line, UpdateCharacterState);
    });

    /// <summary>Keeps the selection in step with the cells: true when the character was already selected.</summary>
    public bool UpdateCharacterState(char uChar, bool isSkip)
    {
        try
        {
            var at = selectBuilder.ToString().IndexOf(uChar);
            if (at >= 0)
            {
                if (!isSkip) selectBuilder.Remove(at, 1);
                return true;
            }
            if (isSkip) selectBuilder.Append(uChar);
            return false;
        }
        catch (Exception ex)
        {
            Data.MyErrorException(Tag + "195", ex);
            return false;
        }
    }

    public void DelSelect()
    {
        if (selectBuilder.Length == 0) return;
        var system = new StringBuilder(sysDifficultChars);
        var manual = new StringBuilder(manualDifficultChars);
        foreach (var c in selectBuilder.ToString())
        {
            // A character in both lists leaves the system list first; a second delete takes the manual one.
            if (!RemovePair(system, c)) RemovePair(manual, c);
        }
        sysDifficultChars = system.ToString();
        manualDifficultChars = manual.ToString();
        StoreLists();
        Init();
    }

    public const string NothingSelectedNotice = "请先在表里选出要学习的字";
    public const string NoStepNotice = "学习环节都关闭了，请在学习设置里打开一个";

    /// <summary>Opens the first selected character on its first enabled step, or says why it cannot.</summary>
    public void LearnSelect() => Guard(Tag + "582", () =>
    {
        if (selectBuilder.Length == 0)
        {
            Data.ShowPopup("提示", NothingSelectedNotice, true, null);
            return;
        }
        Host.Log.Info("开始学习：" + selectBuilder);
        var name = selectBuilder[0].ToString();
        var index = Data.FindCharacterIndex(name);
        if (index < 0)
        {
            Data.ShowPopup("提示", NotInCatalogueNotice, true, null);
            return;
        }
        var entry = Data.MyCharacterList[index];
        if (!File.Exists(Data.GetPackageFilePath(entry.ABFileNumber)))
        {
            Data.ShowPopup("提示", BookMissingNotice(index), true, null);
            return;
        }
        Data.MyGetNextAndPreviousScene("SceneHundredCharacters", out var next, out _);
        if (next.Length == 0)
        {
            Data.ShowPopup("提示", NoStepNotice, true, null);
            return;
        }
        Data.CurrentStudyCharacterIndex = index;
        Data.CurrentStudyABFileNumber = entry.ABFileNumber;
        Data.CurrentStudyBookNumber = index / VelkData.EntriesPerBook + 1;
        Data.OpenStepScene(next);
    });

    public static string BookMissingNotice(int index) =>
        $"这个字在第{index / VelkData.EntriesPerBook + 1}册，这一册还没有下载。请先在识字地图里打开这一册。";

    public void ShowAddChar()
    {
        if (addManualIF != null) addManualIF.Text = "";
        if (addManualPanel != null) addManualPanel.Active = true;
        // The field takes the keyboard at once: typing straight after 添加 must not be lost.
        addManualIF?.ActivateInputField();
    }

    public void HideAddChar()
    {
        addManualIF?.DeactivateInputField();
        if (addManualPanel != null) addManualPanel.Active = false;
    }

    public void AddChar()
    {
        HideAddChar();
        var text = addManualIF?.Text ?? "";
        if (text.Length == 0)
        {
            Host.Log.Info("没有输入汉字");
            Data.ShowPopup("提示", EmptyInputNotice, true, null);
            return;
        }
        var c = text[0];
        if (!InOpenCatalogue(c))
        {
            Host.Log.Info("输入汉字不在字库中");
            Data.ShowPopup("提示", NotInCatalogueNotice, true, null);
            return;
        }
        AddManaualChar(c);
    }

    /// <summary>Moves the character to the manual list (out of the system list when it is there).</summary>
    public void AddManaualChar(char c) => Guard(Tag + "636", () =>
    {
        var system = new StringBuilder(sysDifficultChars);
        RemovePair(system, c);
        sysDifficultChars = system.ToString();
        if (manualDifficultChars.IndexOf(c) < 0) manualDifficultChars += c + "#";
        StoreLists();
        Host.Log.Info("manualDifficultChars" + manualDifficultChars);
        Init();
    });

    private bool InOpenCatalogue(char c)
    {
        foreach (var e in Data.MyCharacterList)
        {
            if (e.isExam || e.ABFileNumber > Data.MaxOpenResBookNumber) continue;
            if (e.Name.Length > 0 && e.Name[0] == c) return true;
        }
        return false;
    }

    /// <summary>Removes the character and the "#" after it at its first occurrence; false when it is absent.</summary>
    private static bool RemovePair(StringBuilder list, char c)
    {
        var at = list.ToString().IndexOf(c);
        if (at < 0) return false;
        list.Remove(at, Math.Min(2, list.Length - at));
        return true;
    }

    private void StoreLists()
    {
        var p = Data.GetConfigPrefix();
        Host.Settings.SetString(p + SystemKey, sysDifficultChars);
        Host.Settings.SetString(p + ManualKey, manualDifficultChars);
        Host.Settings.Save();
    }
}
