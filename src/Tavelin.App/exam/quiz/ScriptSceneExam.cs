using System.Globalization;
using Tavelin.App.core;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.exam.quiz;

/// <summary>
/// The quiz engine every exam game runs on: walks through the exam list, shows each question, speaks the
/// prompts, judges taps, keeps the difficult lists, and ends the exam with its score. The game animates each
/// outcome and asks for the next question through NextExam.
/// </summary>
public abstract class ScriptSceneExam : ScriptScene
{
    public const float GUIDE_PERIOD = 5.0f;
    public const string CountdownFormat = "{0}秒后开始答题";
    public const string EarlyTapHint = "听完介绍，马上就开始！";
    public const float EarlyTapHintSeconds = 2f;
    protected const string Root = "Canvas/";

    public PauseTimer pauseTimer = new();
    /// <summary>
    /// Zero-based index into the exam list: -1 before the first question, equal to QuestionCount
    /// once the exam is over.
    /// </summary>
    public int ExamRound = -1;
    public Label? TextQuestion, TextProgress;
    /// <summary>
    /// Position 1 to 4 last spoken in a pronunciation question, -1 for none; a tap on the same
    /// position then counts as the answer.
    /// </summary>
    public int LastClickButtonIndex = -1;
    public string pingyinFont = "Arial.ttf";
    public int pingyinSize = 45;
    public string hanziFont = "Fonts/Adobe";
    public int hanziSize = 90;
    public bool isInstroduceOver;
    /// <summary>
    /// True from a NextExam call until the next question is shown. It stays true when the exam ends
    /// or a list is empty, so further calls do nothing.
    /// </summary>
    public bool isWaitForNextExam;

    /// <summary>
    /// Filled by the game: position p sits at index p - 1, and null entries are skipped.
    /// </summary>
    public Label?[] answerArray = new Label?[4];
    public GameState currState = GameState.GAME_START;
    public string nextSceneName = "";
    public string previousSceneName = "";
    /// <summary>
    /// Due times in whole seconds, checked by CommonLogicUpdate; 0 means done or not armed.
    /// </summary>
    public long DisplayNextAndPreviousTime, HideTransitionTime;

    protected Node? ButtonPause, ButtonResume, ButtonPrevious, RewardBG, ButtonMissonFinish, ButtonMainPage, ButtonShare, SpineTransition;
    protected Label? TextScore;
    private Node? _introBadge;
    private Label? _introText;
    private float _introRemaining, _hintRemaining;
    // What the badge shows now: whole seconds left, HintShown for the hint; the text is written only when it changes.
    private const int HintShown = -1, NothingShown = int.MinValue;
    private int _introShown = NothingShown;

    /// <summary>Seconds of the introduction still to come on the game clock; 0 when none is under way.</summary>
    public float IntroRemaining => _introRemaining;

    /// <summary>Resource path of the game's introduction, spoken before the first question.</summary>
    protected abstract string IntroduceClip { get; }

    /// <summary>
    /// Runs before InitData, so that InitData can read the nodes found here.
    /// </summary>
    protected abstract void InitUI();
    protected abstract void InitData();
    /// <summary>
    /// Called with ExamRound on a valid question; the game shows it and opens it for taps.
    /// </summary>
    protected abstract void InitCurrExam();
    protected abstract void ExamFinish();
    /// <summary>
    /// Runs in each Update, also during a pause; the game calls CommonLogicUpdate first and stops
    /// for the frame when that returns false.
    /// </summary>
    protected abstract void LogicUpdate(float deltaTime);

    public int QuestionCount => Data.MyExamList.Count;

    /// <summary>
    /// Null before the first question and after the last, so callers must check it.
    /// </summary>
    public VelkExamData? CurrentExam =>
        ExamRound >= 0 && ExamRound < Data.MyExamList.Count ? Data.MyExamList[ExamRound] : null;

    public override void Start() => Guard("ScriptSceneExam73", () =>
    {
        Data.MySceneInit();
        isInstroduceOver = false;
        Data.UnitExamWrongTimes = 0;
        ButtonPause = FindObject(Root + "ButtonPause");
        ButtonResume = FindObject(Root + "ButtonResume");
        BindButton(Root + "ButtonPause", "ScriptSceneExam80", Pause);
        BindButton(Root + "ButtonResume", "ScriptSceneExam81", Resume);
        SetActive(true, ButtonPause);
        SetActive(false, ButtonResume);
        InitUI();
        _introBadge = FindObject(Root + ExamLayoutParts.IntroBadge);
        _introText = Bind<Label>(Root + ExamLayoutParts.IntroBadge + "/Text");
        SetActive(false, _introBadge);
        InitData();
        ExamRound = -1;
        NextExam();
    });

    public override void Update(float deltaTime)
    {
        try
        {
            UpdateIntroBadge();
            LogicUpdate(deltaTime);
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExam319", ex); }
    }

    // The introduction takes answers only when it is over: the badge counts it down on the game clock.
    private void UpdateIntroBadge()
    {
        if (_introRemaining <= 0 && _hintRemaining <= 0) return;
        var dt = pauseTimer.IsPaused ? 0 : Node.Clock.DeltaTime;
        _introRemaining = isInstroduceOver ? 0 : MathF.Max(0, _introRemaining - dt);
        _hintRemaining = _introRemaining > 0 ? MathF.Max(0, _hintRemaining - dt) : 0;
        SetActive(_introRemaining > 0, _introBadge);
        if (_introText == null || _introRemaining <= 0)
        {
            _introShown = NothingShown;
            return;
        }
        var shown = _hintRemaining > 0 ? HintShown : (int)MathF.Ceiling(_introRemaining);
        if (shown == _introShown) return;
        _introShown = shown;
        _introText.Text = shown == HintShown ? EarlyTapHint : string.Format(CultureInfo.InvariantCulture, CountdownFormat, shown);
    }

    /// <summary>
    /// A tap while the introduction is still speaking: the badge says the game is about to start. True when
    /// the tap was such a one (the game then ignores it, as answers are refused until the introduction ends).
    /// </summary>
    public bool EarlyTap()
    {
        if (isInstroduceOver || _introRemaining <= 0) return false;
        _hintRemaining = EarlyTapHintSeconds;
        UpdateIntroBadge();
        return true;
    }

    /// <summary>The objects all games share, in their opening states, and the two timed events armed.</summary>
    protected void InitCommonUI(string questionPath, string progressPath, string mainPageTag, string shareTag)
    {
        ButtonPrevious = FindObject(Root + "ButtonPrevious");
        RewardBG = FindObject(Root + "RewardBG");
        ButtonMissonFinish = FindObject(Root + "ButtonMissonFinish");
        ButtonMainPage = FindObject(Root + "ButtonMainPage");
        ButtonShare = FindObject(Root + "ButtonShare");
        SpineTransition = FindObject(Root + "SpineTransition");
        TextScore = Bind<Label>(Root + "ButtonScore/TextScore");
        TextQuestion = Bind<Label>(questionPath);
        TextProgress = Bind<Label>(progressPath);
        BindButton(Root + "ButtonReturn", "ScriptSceneExam90", OnButtonReturnClick);
        BindButton(Root + "ButtonPrevious", "ScriptSceneExam91", OnClickPrevious);
        BindButton(Root + "ButtonMainPage", mainPageTag, () => Data.MyLoadScene("SceneHundredCharacters"));
        BindButton(Root + "ButtonShare", shareTag, Data.DoStudyNextCharacter);
        SetActive(false, ButtonPrevious, RewardBG, ButtonMissonFinish, ButtonMainPage, ButtonShare);
        if (TextScore != null) TextScore.Text = Data.UserScore.ToString(CultureInfo.InvariantCulture);
        // The due times are later compared with a strict less-than in whole seconds: armed at 100,
        // the transition is due at 102 and goes at 103.
        var now = Data.GetTimeStamp();
        HideTransitionTime = now + 2;
        DisplayNextAndPreviousTime = now + 5;
    }

    /// <summary>Asks for the next question once the shared player has fallen silent (and a second more).</summary>
    public void NextExam()
    {
        // A game may ask again in each frame while a sound runs out; without this check each call
        // would start another routine and skip questions.
        if (isWaitForNextExam) return;
        isWaitForNextExam = true;
        if (Data.MyPlayIsFinished()) NextExamFunction();
        else StartRoutine(WaitThenNextExam());
    }

    /// <summary>
    /// The extra second applies to this path alone: when the player is already silent, NextExam
    /// goes straight on.
    /// </summary>
    private IEnumerator<object?> WaitThenNextExam()
    {
        while (!Data.MyPlayIsFinished()) yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(1f);
        NextExamFunction();
    }

    /// <summary>
    /// Raises the round first, then stops on an empty list, finishes, or shows the question. With 5
    /// questions, rounds 0 to 4 are shown and round 5 finishes.
    /// </summary>
    private void NextExamFunction() => Guard("ScriptSceneExam157", () =>
    {
        ExamRound++;
        if (Data.MyCharacterList.Count == 0)
        {
            Host.Log.Info("汉字列表为空!");
            return;
        }
        // An exam without questions has nothing to pass: it must not count as finished.
        if (QuestionCount == 0)
        {
            Host.Log.Info("考试题目为空!");
            return;
        }
        if (ExamRound > QuestionCount)
        {
            Host.Log.Info("考试回合有误!");
            return;
        }
        // Forgets the former question's tap; otherwise a first tap on the same position would be
        // judged before its sound was heard.
        LastClickButtonIndex = -1;
        if (ExamRound == QuestionCount)
        {
            Data.MyPlayStopAll();
            ExamFinish();
            return;
        }
        isWaitForNextExam = false;
        InitCurrExam();
    });

    /// <summary>What every game does when it shows a question: texts, introduction and prompts, progress, fonts.</summary>
    protected void ShowQuestionCommon()
    {
        var q = CurrentExam;
        if (q == null) return;
        if (TextQuestion != null) TextQuestion.Text = q.QuestionText;
        var texts = new[] { q.ButtonAnswer001Text, q.ButtonAnswer002Text, q.ButtonAnswer003Text, q.ButtonAnswer004Text };
        for (var i = 0; i < 4; i++)
            if (answerArray[i] is { } a) a.Text = texts[i];
        StartGuideVoice(IntroduceClip, 0);
        if (TextProgress != null)
            TextProgress.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", ExamRound + 1, QuestionCount);
        // Pronunciations are shown at the characters' size wherever they fit, so a child reads them from afar;
        // never below their own size. The four answers share one size.
        if (q.IsExamGlyph)
        {
            if (TextQuestion != null) TextQuestion.FontSize = FitSize(TextQuestion, q.QuestionText, hanziSize, pingyinSize);
            foreach (var a in answerArray)
                if (a != null) a.FontSize = hanziSize;
        }
        else
        {
            if (TextQuestion != null) TextQuestion.FontSize = hanziSize;
            var shared = (float)hanziSize;
            foreach (var a in answerArray)
                if (a != null) shared = MathF.Min(shared, FitSize(a, a.Text, hanziSize, pingyinSize));
            foreach (var a in answerArray)
                if (a != null) a.FontSize = shared;
        }
    }

    /// <summary>The largest size up to preferred at which the text fits its label, but not below floor.</summary>
    public float FitSize(Label label, string text, float preferred, float floor)
    {
        var box = label.Node.Size;
        if (box.X <= 0 || box.Y <= 0 || string.IsNullOrEmpty(text)) return preferred;
        var size = MathF.Min(preferred, box.Y * 0.8f);
        var width = Host.Services.TextMeasurer.Measure(text, size).X;
        if (width > box.X * 0.9f) size *= box.X * 0.9f / width;
        return MathF.Max(floor, MathF.Floor(size));
    }

    // ---- guide voice ----

    protected void StartGuideVoice(string? introduceClip, float firstWait) => StartRoutine(GuideVoice(introduceClip, firstWait));

    /// <summary>Stops the prompts; like every timed routine of the screen, and the shared player with them.</summary>
    protected void StopGuideVoice()
    {
        // This also ends a pending wait for the next question, so the prompts must be stopped
        // before NextExam is called, not after.
        Host.CurrentScene?.Routines.StopOwnedBy(Node);
        Data.MyPlayStopAll();
    }

    private IEnumerator<object?> GuideVoice(string? introduceClip, float firstWait)
    {
        if (introduceClip != null && ExamRound == 0)
        {
            var length = Data.MyPlaySoundFromResources(introduceClip);
            if (length > 0)
            {
                _introRemaining = length + 1;
                UpdateIntroBadge();
                yield return Wait.Seconds(length + 1);
            }
            // Without its introduction the game must still take answers.
            isInstroduceOver = true;
        }
        else if (firstWait > 0) yield return Wait.Seconds(firstWait);

        while (true)
        {
            var q = CurrentExam;
            if (q == null) yield break;
            var prompt = q.IsExamGlyph ? "Sounds/SceneExamNormal/PleaseClickCharacter" : "Sounds/SceneExamNormal/PleaseClickPronunciation";
            var length = Data.MyPlaySoundFromResources(prompt);
            if (length <= 0) yield break;
            yield return Wait.Seconds(length + 1);
            if (q.IsExamGlyph) Data.MyPlaySoundFromAB(q.QuestionSoundName, q.QuestionABFileNumber);
            yield return Wait.Seconds(GUIDE_PERIOD);
        }
    }

    // ---- answers ----

    /// <summary>Judges a tap on answer position 1 … 4; a pronunciation answer is spoken first and judged on a second tap.</summary>
    public virtual void ProcessAllClick(int ButtonIndex)
    {
        try
        {
            var q = CurrentExam;
            if (!isInstroduceOver || ButtonIndex < 1 || ButtonIndex > 4 || pauseTimer.IsPaused || q == null) return;
            // Taps on 2, 3, 3 speak 2, speak 3, then judge 3. Character answers skip this step and
            // are judged at once.
            if (!q.IsExamGlyph && ButtonIndex != LastClickButtonIndex)
            {
                LastClickButtonIndex = ButtonIndex;
                PronounceClick();
                return;
            }
            // Must come before the verdict: Correct and Wrong start their own sounds, and Wrong
            // new prompts, which a later stop would cut off.
            StopGuideVoice();
            if (ButtonIndex == q.CorrectAnswer) Correct(ButtonIndex);
            else Wrong(ButtonIndex);
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneExam490", ex); }
    }

    /// <summary>
    /// Speaks the answer at LastClickButtonIndex, which ProcessAllClick sets just before. The
    /// prompts restart with a wait, so they do not begin on top of it.
    /// </summary>
    public virtual void PronounceClick()
    {
        var q = CurrentExam;
        if (q == null) return;
        StopGuideVoice();
        StartGuideVoice(null, GUIDE_PERIOD);
        var (name, package) = LastClickButtonIndex switch
        {
            2 => (q.ButtonAnswer002SoundName, q.ButtonAnswer002ABFileNumber),
            3 => (q.ButtonAnswer003SoundName, q.ButtonAnswer003ABFileNumber),
            4 => (q.ButtonAnswer004SoundName, q.ButtonAnswer004ABFileNumber),
            _ => (q.ButtonAnswer001SoundName, q.ButtonAnswer001ABFileNumber),
        };
        Data.MyPlaySoundFromAB(name, package);
    }

    /// <summary>Right answer: the praise, and the character leaves the difficult lists unless it was missed today.</summary>
    public virtual void Correct(int selectIndex)
    {
        Data.MyPlaySoundFromResources(string.Format(CultureInfo.InvariantCulture, "Sounds/SceneExamNormal/Right{0:D3}", Data.Random.Range(1, 15)));
        var c = CurrentExam?.Name ?? "";
        if (c.Length == 0) return;
        var key = Data.DifficultCharactersSystemTodayKey();
        var today = Host.Settings.GetString(key);
        // Wrong writes this same key, so a character missed today stays difficult even when it is
        // now answered right.
        if (today.Contains(c, StringComparison.Ordinal))
        {
            Host.Log.Info("当天答对字" + key + " " + c + " 正在今天的答错字内");
            return;
        }
        Host.Log.Info("当天答对字" + key + " " + c + " 不在今天的答错字内");
        var config = Data.AllConfig;
        var prefix = Data.GetConfigPrefix();
        var changed = false;
        // RemoveCharacter gives null for an absent character but an empty string when the last
        // entry goes; the pattern accepts the latter, so an emptied list is stored too.
        if (RemoveCharacter(config.DifficultCharactersSystem, c) is { } system)
        {
            config.DifficultCharactersSystem = system;
            Host.Settings.SetString(prefix + "DifficultCharactersSystem", system);
            changed = true;
        }
        if (RemoveCharacter(config.DifficultCharactersManual, c) is { } manual)
        {
            config.DifficultCharactersManual = manual;
            Host.Settings.SetString(prefix + "DifficultCharactersManual", manual);
            changed = true;
        }
        if (!changed) return;
        Host.Settings.Save();
        Data.LoadCharacterInfo();
    }

    /// <summary>The list without the character and its "#" at its first occurrence; null when it is not there.</summary>
    public static string? RemoveCharacter(string list, string character)
    {
        // The character must not be empty: an empty string is found at 0 and would cost the list
        // its first character. Correct returns early for an empty name.
        var at = list.IndexOf(character, StringComparison.Ordinal);
        if (at < 0) return null;
        // Taking B from "A#B#C#" removes 2 characters at index 2 and leaves "A#C#". The minimum
        // covers a last entry without "#": in "A#B" just 1 character is left to remove.
        return list.Remove(at, Math.Min(character.Length + 1, list.Length - at));
    }

    /// <summary>Wrong answer: counted for the score, the prompts start again, and the character becomes difficult.</summary>
    public virtual void Wrong(int selectIndex)
    {
        // Counts taps, not questions: a second wrong tap on the same question adds another, and
        // ExamFinishCommon gives points for 2 at most.
        Data.UnitExamWrongTimes++;
        Host.Log.Info("UnitExamWrongTimes: " + Data.UnitExamWrongTimes.ToString(CultureInfo.InvariantCulture));
        Data.MyPlaySoundFromResources(string.Format(CultureInfo.InvariantCulture, "Sounds/SceneExamNormal/Wrong{0:D3}", Data.Random.Range(1, 10)));
        // ProcessAllClick has stopped the prompts, and the round is unchanged, so they must be
        // started again for the same question.
        StartGuideVoice(null, GUIDE_PERIOD);
        var c = CurrentExam?.Name ?? "";
        if (c.Length == 0) return;
        var config = Data.AllConfig;
        var prefix = Data.GetConfigPrefix();
        // The check keeps a character from being entered twice; name plus "#" is the shape
        // RemoveCharacter cuts out again.
        if (!config.DifficultCharactersSystem.Contains(c, StringComparison.Ordinal))
        {
            config.DifficultCharactersSystem += c + "#";
            Host.Settings.SetString(prefix + "DifficultCharactersSystem", config.DifficultCharactersSystem);
            Host.Settings.Save();
            Data.LoadCharacterInfo();
        }
        var key = Data.DifficultCharactersSystemTodayKey();
        var today = Host.Settings.GetString(key);
        if (!today.Contains(c, StringComparison.Ordinal))
        {
            today += c + "#";
            Host.Settings.SetString(key, today);
            Host.Settings.Save();
        }
        Host.Log.Info("当天答错字" + key + " " + today);
    }

    public virtual void OnButtonReturnClick() => Data.MyLoadScene("SceneHundredCharacters");

    public virtual void OnClickPrevious()
    {
        Data.MyGetNextAndPreviousScene("SceneExam", out _, out var previous);
        if (previous.Length > 0) Data.MyLoadScene(previous);
    }

    // ---- per frame ----

    /// <summary>
    /// The steps every game's frame begins with; false while paused, when the game does nothing else.
    /// The timed events run on wall-clock seconds less the time spent paused.
    /// </summary>
    protected bool CommonLogicUpdate()
    {
        if (pauseTimer.IsPaused)
        {
            // The game clock stands still during a pause, so the unscaled frame time has to
            // measure its length.
            pauseTimer.Accumulative(Node.Clock.UnscaledDeltaTime);
            return false;
        }
        // After 4 paused seconds an event due at 102 goes at 107 instead of 103. The cast drops
        // fractions of a second.
        var now = Data.GetTimeStamp() - (long)pauseTimer.Time;
        if (Data.PlayMissonFinishTime > 0 && Data.PlayMissonFinishTime < now)
        {
            // Cleared before the sound starts, so the event runs once even if the call throws; the
            // two events below do the same.
            Data.PlayMissonFinishTime = 0;
            Data.MyPlaySoundFromResources(Data.IsStudyOrExam ? "Sounds/Normal/MissonFinishStudy" : "Sounds/Normal/MissonFinishExam");
        }
        if (DisplayNextAndPreviousTime > 0 && DisplayNextAndPreviousTime < now)
        {
            DisplayNextAndPreviousTime = 0;
            Data.MyGetNextAndPreviousScene("SceneExam", out nextSceneName, out previousSceneName);
            if (previousSceneName.Length > 0 && !Data.DoingUnitExam) SetActive(true, ButtonPrevious);
        }
        if (HideTransitionTime > 0 && HideTransitionTime < now)
        {
            HideTransitionTime = 0;
            SetActive(false, SpineTransition);
        }
        return true;
    }

    // ---- the end ----

    /// <summary>The end shared by all games: the finish panel, the reward video or sound, the score, the character learned.</summary>
    protected void ExamFinishCommon()
    {
        currState = GameState.FINISH;
        SetActive(true, RewardBG, ButtonMissonFinish, ButtonMainPage);
        if (Data.DoingForceStudy || Data.DoingForceReview)
        {
            if (ButtonMainPage != null) ButtonMainPage.AnchoredPosition = ButtonMainPage.AnchoredPosition with { X = 0 };
            SetActive(false, ButtonShare);
        }
        else SetActive(true, ButtonShare);

        if (Data.ShowVideoWeb(false, false) == null) Data.PlayMissonFinishTime = Data.GetTimeStamp();

        var index = Data.CurrentStudyCharacterIndex;
        if (index < 0 || index >= Data.MyCharacterList.Count) return;
        var name = Data.MyCharacterList[index].Name;
        // Too many wrong answers still use up the step, with no points.
        var points = Data.UnitExamWrongTimes <= 2 ? (Data.DoingUnitExam ? 4 : 1) : 0;
        if (Data.AwardStepPoint(name, "exam", points) && points > 0 && TextScore != null)
            TextScore.Text = Data.UserScore.ToString(CultureInfo.InvariantCulture);
        Data.FinishCharacterStudy(name);
        Data.FinishForceStudy(name);
        Data.FinishForceReview(name);
    }

    // ---- pause ----

    /// <summary>Stops the screen's game clock, so every motion, wait and animation of the screen stands still.</summary>
    public void Pause()
    {
        Host.Log.Info("PAUSE");
        // This flag, not the stopped clock, is what makes ProcessAllClick drop taps and
        // CommonLogicUpdate return false.
        pauseTimer.IsPaused = true;
        Data.PauseSound();
        Host.CurrentScene?.Tweens.PauseAll();
        SetActive(false, ButtonPause);
        SetActive(true, ButtonResume);
        Node.Clock.IsPaused = true;
    }

    /// <summary>
    /// Must undo each step of Pause; a clock or tweens left paused would keep the screen frozen
    /// while the pause button shows again.
    /// </summary>
    public void Resume()
    {
        Host.Log.Info("Resume");
        pauseTimer.IsPaused = false;
        Host.CurrentScene?.Tweens.ResumeAll();
        Data.ResumeSound();
        SetActive(true, ButtonPause);
        SetActive(false, ButtonResume);
        Node.Clock.IsPaused = false;
    }

    /// <summary>
    /// Null nodes are skipped, so callers may pass objects that the scene does not have.
    /// </summary>
    protected static void SetActive(bool active, params Node?[] nodes)
    {
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
