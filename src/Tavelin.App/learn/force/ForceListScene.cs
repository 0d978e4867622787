using System.Globalization;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.force;

/// <summary>
/// What the forced study and forced review screens share: nine character buttons with their labels and
/// not-done overlays, the settings and close buttons, and opening a listed character on its first step.
/// Each opening rebuilds the list from today's stored plan, so nothing is kept between visits.
/// </summary>
public abstract class ForceListScene : ScriptScene
{
    public const int ButtonCount = 9;

    public List<string> MyNameList = new();
    public List<Node?> MyButtonList = new();
    public List<Label?> MyTextList = new();
    public List<Node?> MyImageLockList = new();

    /// <summary>Catalogue indexes of the listed characters, in the order shown.</summary>
    protected readonly List<int> Listed = new();

    /// <summary>Tag prefix of this screen's failure reports.</summary>
    protected abstract string Tag { get; }

    /// <summary>How many buttons this screen may fill.</summary>
    protected abstract int Limit { get; }

    /// <summary>Today's need test; gives the plan and marks the forced work as running when it is due.</summary>
    protected abstract bool NeedToday(out string target);

    /// <summary>Walks the study list to turn today's plan into the shown list.</summary>
    protected abstract IEnumerable<int> ListOrder();

    protected abstract bool IsDone(int listIndex);

    public static string Digits(int n) => n.ToString("D3", CultureInfo.InvariantCulture);

    public override void Start() => Guard(Tag + "40", () =>
    {
        Data.MySceneInit();
        for (var n = 1; n <= ButtonCount; n++)
        {
            var digits = Digits(n);
            var path = "Canvas/Button" + digits;
            MyButtonList.Add(FindObject(path));
            MyTextList.Add(Bind<Label>(path + "/Text" + digits));
            MyImageLockList.Add(FindObject(path + "/ImageLock" + digits));
            var number = n;
            BindButton(path, Tag + "60", () => ProcessUserInput(number));
        }
        BindButton("Canvas/ButtonOption", Tag + "80", Data.OpenSettingsBehindParentGate);
        BindButton("Canvas/ButtonClose", Tag + "90", OnButtonCloseClick);
        Init();
    });

    public void Init()
    {
        // Opened straight from elsewhere (a restored session, tests): the study list is built once here.
        if (Data.MyCharacterList.Count == 0) Data.LoadCharacterInfo();
        if (!NeedToday(out _))
        {
            Data.MyLoadScene("SceneSelect");
            return;
        }
        Listed.Clear();
        MyNameList.Clear();
        foreach (var k in ListOrder())
        {
            var name = Data.MyCharacterList[k].Name;
            // A character listed twice by the study order gets one button.
            if (MyNameList.Contains(name)) continue;
            Listed.Add(k);
            MyNameList.Add(name);
        }
        ShowList();
    }

    protected bool IsPlanned(int k, string target)
    {
        var e = Data.MyCharacterList[k];
        return !e.isExam && e.Name.Length == 1 && target.Contains(e.Name, StringComparison.Ordinal);
    }

    private void ShowList()
    {
        foreach (var button in MyButtonList) SetActive(button, false);
        var shown = Math.Min(Math.Min(Listed.Count, Limit), ButtonCount);
        for (var i = 0; i < shown; i++)
        {
            SetActive(MyImageLockList[i], !IsDone(i));
            SetActive(MyButtonList[i], true);
            if (MyButtonList[i] is { } card)
            {
                var (x, y) = ForceListLayout.CardPlace(i + 1, shown);
                card.AnchoredPosition = new System.Numerics.Vector2(x, y);
            }
            if (MyTextList[i] is { } label) label.Text = MyNameList[i];
        }
    }

    /// <summary>Opens the n-th listed character (1-based) on its first enabled step, after the day's checks.</summary>
    public void ProcessUserInput(int n)
    {
        var i = n - 1;
        if (i < 0 || i >= Limit || i >= Listed.Count) return;
        var k = Listed[i];
        if (k < 0 || k >= Data.MyCharacterList.Count) return;
        var entry = Data.MyCharacterList[k];
        if (Data.IsDailyLimitReached() || Data.IsNeedEditUserInfo(k) || Data.IsNeedComment(k)) return;
        Data.CurrentStudyCharacterIndex = k;
        Data.CurrentStudyABFileNumber = entry.ABFileNumber;
        Data.MyGetNextAndPreviousScene("SceneHundredCharacters", out var next, out _);
        Data.OpenStepScene(next);
    }

    public void OnButtonCloseClick()
    {
        // Leaving the forced work: the steps and exams must not go on treating what comes next as forced.
        Data.DoingForceStudy = false;
        Data.DoingForceReview = false;
        Data.MyLoadScene("SceneSelect");
    }

    private static void SetActive(Node? node, bool active)
    {
        if (node != null) node.Active = active;
    }
}
