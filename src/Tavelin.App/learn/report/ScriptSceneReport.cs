/*
 * Fills the report screen with figures computed from the shared Data and keeps them current. Start
 * loads the data if needed, binds the nodes made by SceneReportLayout, creates the chart painter
 * and calls Refresh. Update compares the study step count and the date with those of the last
 * refresh and calls Refresh again when either differs. Refresh writes the labels, bars and charts
 * and passes the difficult characters to ShowCards, which reuses card nodes. The share button
 * paints the figures last shown, without computing them again.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.account.share;
using Tavelin.App.learn.select;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.report;

/// <summary>
/// The parents' learning report "SceneReport": what has been learned and when, study time, the difficult
/// characters and what today's plans still ask. It only reads; it reads again when study time is added or the
/// date changes, and a chart is drawn again only when its data changed.
/// </summary>
public sealed class ScriptSceneReport : ScriptScene
{
    public const string SceneName = "SceneReport";
    public const string NoDifficultText = "还没有难认的字，真棒！";
    public const string OffText = "未开启";
    public const string DoneText = "已完成";
    private const string Root = "Canvas/";

    /// <summary>
    /// Null until the first refresh, and Charts is null until Start has made it; the share button
    /// does nothing while either is missing.
    /// </summary>
    public ReportFigures? Figures { get; private set; }
    public ReportCharts? Charts { get; private set; }
    /// <summary>How often the figures were read since the screen opened.</summary>
    public int RefreshCount { get; private set; }

    private Image? _chartLearned, _chartMinutes;
    private Node? _cardContent, _noDifficult, _scroll;
    /// <summary>
    /// Card nodes in row order. The list grows to the longest set shown so far, and surplus nodes
    /// are switched off rather than removed.
    /// </summary>
    private readonly List<Node> _cards = new();
    /// <summary>
    /// The set now on screen, compared with the next one to skip needless rebuilding. Null means
    /// that none has been shown yet.
    /// </summary>
    private IReadOnlyList<DifficultCard>? _shownCards;
    /// <summary>
    /// Differs from the 0 used when there is no time module, so Update does not take an unread
    /// screen for a current one.
    /// </summary>
    private int _seenSteps = -1;
    private DateTime _seenDay;

    public override void Start() => Guard("ScriptSceneReport40", () =>
    {
        Data.MySceneInit();
        // The figures come from the character list, so it has to be filled before Refresh. It is
        // loaded here only when still empty, configuration first.
        if (Data.MyCharacterList.Count == 0)
        {
            Data.AllConfig.LoadConfig(true);
            Data.LoadCharacterInfo();
        }
        BindButton(Root + "ButtonReturn", "ScriptSceneReport52", OnButtonReturnClick);
        BindButton(Root + "ButtonShare", "ScriptSceneReport61", OnButtonShareClick);
        _chartLearned = Bind<Image>(Root + "PanelChartLearned/ChartLearned");
        _chartMinutes = Bind<Image>(Root + "PanelChartMinutes/ChartMinutes");
        _cardContent = FindObject(Root + "PanelDifficult/ScrollDifficult/Viewport/Content");
        _scroll = FindObject(Root + "PanelDifficult/ScrollDifficult");
        // Cards scrolled out of sight are switched off, so a long list costs a frame no more than a short one.
        _scroll?.GetComponent<ScrollView>()?.OnValueChanged.AddListener(_ => ShowVisibleCards());
        _noDifficult = FindObject(Root + "PanelDifficult/TextNoDifficult");
        // Must exist before Refresh, which leaves both chart images untouched while Charts is
        // null.
        Charts = new ReportCharts(ReportCharts.ShippedFontFile(Host.Resources.Root));
        Refresh();
    });

    public override void Update(float deltaTime)
    {
        var steps = Data.TimeSumModule?.StudyStepsCounted ?? 0;
        var day = Host.Clock.LocalNow.Date;
        // The date is compared too, because the streak, the week and the 30-day charts move on at
        // midnight even when nobody studies.
        if (steps == _seenSteps && day == _seenDay) return;
        Guard("ScriptSceneReport75", Refresh);
    }

    /// <summary>Reads the figures and shows them.</summary>
    public void Refresh()
    {
        // Both marks are set before the figures are computed. If computing throws, Update waits
        // for the next change instead of trying again at each call.
        _seenSteps = Data.TimeSumModule?.StudyStepsCounted ?? 0;
        _seenDay = Host.Clock.LocalNow.Date;
        var f = Figures = ReportFigures.Compute(Data);
        RefreshCount++;
        // A bare name is enough for labels that occur once on the screen. The book rows all
        // contain a TextCount, so those need the full path.
        SetText("TextSubtitle", string.Format(CultureInfo.InvariantCulture, "{0} · {1}年{2}月{3}日", ChildName(), f.Today.Year, f.Today.Month, f.Today.Day));
        SetText("TextLearned", Count(f.Learned) + "个");
        SetText("TextWeek", Count(f.ThisWeek) + "个");
        SetText("TextStreak", Count(f.Streak) + "天");
        SetText("TextMinutes", Count(f.TotalMinutes) + "分钟");
        // Books count from 1 in node names and from 0 in the arrays.
        for (var n = 1; n <= f.BookTotal.Length; n++)
        {
            var digits = n.ToString("D3", CultureInfo.InvariantCulture);
            var total = f.BookTotal[n - 1];
            var learned = f.BookLearned[n - 1];
            SetText($"{Root}PanelFigures/Book{digits}/TextCount", Count(learned) + "/" + Count(total));
            if (FindObject($"{Root}PanelFigures/Book{digits}/Track/Bar") is { } bar)
            {
                // 340 is the width of the track in SceneReportLayout: 50 of 200 learned gives 85.
                // An empty book gets 0 instead of a division by zero.
                var width = total == 0 ? 0 : 340f * learned / total;
                bar.SizeDelta = new Vector2(width, 0);
                // A bar without progress is switched off, so its rounded shape leaves no mark on
                // the track.
                bar.Active = learned > 0;
            }
        }
        // Each chart passes a key of its own, "learned" or "minutes", which keeps the two apart
        // inside ReportCharts.
        if (_chartLearned != null && Charts != null)
            _chartLearned.Picture = Charts.Chart("learned", f.LearnedPerDay, f.Today, ReportSharePicture.Orange, SceneReportLayout.ChartWidth, SceneReportLayout.ChartHeight);
        if (_chartMinutes != null && Charts != null)
            _chartMinutes.Picture = Charts.Chart("minutes", f.MinutesPerDay, f.Today, ReportSharePicture.Blue, SceneReportLayout.ChartWidth, SceneReportLayout.ChartHeight);
        ShowCards(f.Difficult);
        var due = f.Due;
        SetText("TextForceStudy", PlanText(due.ForceStudyOn, due.ForceStudyPlanned, due.ForceStudyLeft));
        SetText("TextForceReview", PlanText(due.ForceReviewOn, due.ForceReviewPlanned, due.ForceReviewLeft));
        // Done is shown only if something was planned: 5 planned and 0 left reads as done, while 0
        // planned and 0 left reads as 0 remaining.
        SetText("TextDueReview", due.DueReviewPlanned > 0 && due.DueReviewLeft == 0 ? DoneText : $"还剩{Count(due.DueReviewLeft)}个");
    }

    private void ShowCards(IReadOnlyList<DifficultCard> cards)
    {
        // An equal list leaves the cards and their listeners alone. The first call passes even
        // with an empty list, as the message for no difficult characters must still be switched
        // on.
        if (_shownCards != null && cards.SequenceEqual(_shownCards)) return;
        _shownCards = cards;
        if (_noDifficult != null) _noDifficult.Active = cards.Count == 0;
        if (_scroll != null) _scroll.Active = cards.Count > 0;
        // Missing nodes are added below until there is one for each card; existing ones are filled
        // again.
        if (_cardContent == null) return;
        while (_cards.Count < cards.Count) _cards.Add(SceneReportLayout.AddCard(_cardContent, _cards.Count));
        for (var i = 0; i < cards.Count; i++)
        {
            var node = _cards[i];
            // Declared inside the loop, so each button's listener keeps its own card.
            var card = cards[i];
            SetLabel(node, "TextName", card.Character);
            SetLabel(node, "TextPinyin", card.Pinyin);
            SetLabel(node, "TextLast", card.LastReview);
            SetLabel(node, "Tag/TextTag", card.FromParent ? "家长" : "答错");
            if (node.Find("Tag")?.GetComponent<Image>() is { } tag) tag.Color = card.FromParent ? SceneReportLayout.Blue : SceneReportLayout.Pink;
            var button = node.GetComponent<Button>()!;
            // The node may have shown another character before. Without this, a press would play
            // that one's voice as well.
            button.RemoveAllListeners();
            button.AddListener(() => Guard("ScriptSceneReport130", () => PlayVoice(card)));
        }
        // Leaves 10 free at the left and more at the right: three cards give 548, and the third
        // ends at 522.
        _cardContent.SizeDelta = new Vector2(20 + cards.Count * SceneReportLayout.CardStep, 0);
        // Needed without any scrolling too: it switches off surplus nodes and switches on reused
        // ones.
        ShowVisibleCards();
    }

    private void ShowVisibleCards()
    {
        if (_cardContent == null || _shownCards == null || _scroll == null) return;
        // The content's X turns negative as the row is scrolled. The window reaches one card step
        // beyond each edge, so cards are on before they come into view. Scrolled by 352 in an area
        // 1150 wide, it runs from 176 to 1678 and cards 1 to 9 are active.
        var left = -_cardContent.AnchoredPosition.X - SceneReportLayout.CardStep;
        var right = left + _scroll.Size.X + 2 * SceneReportLayout.CardStep;
        for (var i = 0; i < _cards.Count; i++)
        {
            var x = 10 + i * SceneReportLayout.CardStep;
            _cards[i].Active = i < _shownCards.Count && x + SceneReportLayout.CardWidth >= left && x <= right;
        }
    }

    /// <summary>The character's own voice from its book's package.</summary>
    public void PlayVoice(DifficultCard card) =>
        Data.MyPlaySoundFromAB(card.ID.ToString(CultureInfo.InvariantCulture) + "Name", card.Package);

    /// <summary>
    /// Goes to the scene noted in Data, or to the book shelf when none is noted.
    /// </summary>
    public void OnButtonReturnClick() =>
        Data.MyLoadScene(Data.JumpSceneNameAfterReport.Length > 0 ? Data.JumpSceneNameAfterReport : "SceneSelect");

    /// <summary>The report as one picture to a chat, through the host.</summary>
    public void OnButtonShareClick()
    {
        if (Figures == null || Charts == null) return;
        // Uses the figures already on screen, so picture and screen agree, while the name is read
        // from the configuration now.
        var picture = ReportSharePicture.Draw(Figures, Charts, ChildName(), ReportCharts.ShippedFontFile(Host.Resources.Root));
        ShareUtil.ShareImage(Data.HostBridge, 0, picture);
    }

    private string ChildName() => ScriptSceneSelect.ShownBabyName(Data.AllConfig.BabyName);

    /// <summary>
    /// The switch is looked at first, so a plan that is off never reads as done. With 10 planned
    /// and 4 left the text gives 4 remaining of 10; 0 left reads as done even if nothing was
    /// planned.
    /// </summary>
    private static string PlanText(bool on, int planned, int left) =>
        !on ? OffText : left == 0 ? DoneText : $"还剩{Count(left)}个/共{Count(planned)}个";

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A missing node or label is passed over silently, so a misspelt name shows up as text that
    /// never changes.
    /// </summary>
    private void SetText(string nameOrPath, string text)
    {
        if (FindObject(nameOrPath)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    private static void SetLabel(Node parent, string path, string text)
    {
        if (parent.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
