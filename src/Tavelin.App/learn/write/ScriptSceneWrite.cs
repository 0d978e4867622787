/*
 * Runs the Write step as a chain of timed stages that Update polls. Start finds the nodes, binds
 * the buttons and sets the first deadlines; a stage that fires clears its own time and usually
 * arms the next one. The chain leads from the transition to tracing or stroke pictures, then to
 * the reward, the flower's flight and, after tracing, the next step. While tracing, DrawLineFont
 * closes the reward link itself: on the last stroke it calls GetReward and sets HideRewordTime.
 * Pausing holds the whole chain, and EffectiveTime takes the paused seconds out of the
 * comparisons.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.learn.common;
using Tavelin.App.learn.strokes;
using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.write;

/// <summary>
/// The Write step "SceneWrite". Characters of the first two books are traced stroke by stroke on the
/// tracing surface; later books show the stroke-order animation and the strip of stroke pictures, and
/// the flower follows after a fixed time. The reward and finish are the ones every learning step shares.
/// </summary>
public sealed class ScriptSceneWrite : ScriptScene
{
    public const string SceneName = "SceneWrite";
    public const string StepName = "write";
    public const int MaxStrokePictures = 15;
    private const string Root = "Canvas/";

    /// <summary>
    /// DrawLineFont reads IsPaused from this timer too, and ignores presses, drags and lifts while
    /// it is set.
    /// </summary>
    public PauseTimer pauseTimer = new();
    /// <summary>
    /// Deadlines, each the moment its stage falls due; zero means not armed.
    /// </summary>
    public long HideTransitionTime, DisplayNextAndPreviousTime, HideRewordTime, JumpNextTime;
    /// <summary>
    /// Start stamps rather than deadlines: Update adds the wait itself, 2 for the handwritten
    /// prompt and 10 for the pictures. Zero means not armed here as well.
    /// </summary>
    public long ShowHandwrittenTime, ShowRewordTime;
    /// <summary>
    /// Chosen in Start from the book number, but StartTracing can still turn it off, so read it
    /// afresh rather than keeping a copy.
    /// </summary>
    public bool isHandwritten;
    /// <summary>
    /// Empty both before ShowNavigation has run and when no step follows, so it only tells the last
    /// step apart once ShowNavigation has filled it.
    /// </summary>
    public string nextSceneName = "";
    public string previousSceneName = "";
    public DrawLineFont? drawFont;
    public Node? scrollContent;

    private VelkCharacterData _character = new();
    private int _package;
    private StepReward? _reward;
    private StrokeOrderAnimation? _animation;
    private Node? _next, _previous, _transition, _background, _handwritten, _draw, _name, _animationNode, _animationCard, _strip, _pause, _resume;
    private Label? _textName;

    public bool isInAnimation => _reward?.isInAnimation ?? false;

    public override void Start() => Guard("ScriptSceneWrite60", () =>
    {
        Data.MySceneInit();
        var index = Data.CurrentStudyCharacterIndex;
        // An index outside the list keeps the blank character made with the field, so the later
        // code needs no null check.
        if (index >= 0 && index < Data.MyCharacterList.Count) _character = Data.MyCharacterList[index];
        _package = Data.CurrentStudyABFileNumber;

        _next = FindObject(Root + "ButtonNext");
        _previous = FindObject(Root + "ButtonPrevious");
        _transition = FindObject(Root + "SpineTransition");
        _background = FindObject(Root + "BackgroundHandwritten");
        _handwritten = FindObject(Root + "ButtonHandwritten");
        _draw = FindObject(Root + "draw");
        drawFont = _draw?.GetComponent<DrawLineFont>();
        _name = FindObject(Root + "ButtonName");
        _textName = Bind<Label>(Root + "ButtonName/TextName");
        _animationCard = FindObject(Root + "CardStrokes");
        _animationNode = FindObject(Root + "AnimationStrokes");
        _animation = _animationNode?.GetComponent<StrokeOrderAnimation>();
        _strip = FindObject(Root + "ScrollStrokes");
        scrollContent = FindObject(Root + "ScrollStrokes/Viewport/Content");
        _pause = FindObject(Root + "ButtonPause");
        _resume = FindObject(Root + "ButtonResume");
        _reward = FindObject("Canvas")?.GetComponent<StepReward>();
        // StepReward looks up its nodes by paths below the canvas; the lambda puts the root in
        // front of them.
        _reward?.Bind(path => FindObject(Root + path));

        BindButton(Root + "ButtonReturn", "ScriptSceneWrite90", () => Data.MyLoadScene("SceneHundredCharacters"));
        BindButton(Root + "ButtonNext", "ScriptSceneWrite91", OnClickNext);
        BindButton(Root + "ButtonPrevious", "ScriptSceneWrite92", OnClickPrevious);
        BindButton(Root + "ButtonReward", "ScriptSceneWrite93", OnClickReward);
        BindButton(Root + "ButtonMainPage", "ScriptSceneWrite94", () => Data.MyLoadScene("SceneHundredCharacters"));
        BindButton(Root + "ButtonShare", "ScriptSceneWrite95", Data.DoStudyNextCharacter);
        BindButton(Root + "ButtonPause", "ScriptSceneWrite96", Pause);
        BindButton(Root + "ButtonResume", "ScriptSceneWrite97", Resume);

        SetActive(false, _next, _previous, _resume, _animationCard, _animationNode, _strip,
            FindObject(Root + "RewardBG"), FindObject(Root + "ButtonReward"), FindObject(Root + "ButtonMissonFinish"),
            FindObject(Root + "ButtonMainPage"), FindObject(Root + "ButtonShare"));
        SetActive(true, _pause);
        if (_textName != null) _textName.Text = "";

        var now = Data.GetTimeStamp();
        HideTransitionTime = now + 2;
        DisplayNextAndPreviousTime = now + 5;
        // Book 2 is still traced, book 3 gets the stroke-order pictures.
        isHandwritten = _package <= 2;
        if (!isHandwritten) SetActive(false, _background, _handwritten, _draw);
        // The name bar belongs to the stroke-order pictures; the traced template shows the character itself.
        SetActive(!isHandwritten, _name);
    });

    private string Id() => _character.ID.ToString(CultureInfo.InvariantCulture);

    /// <summary>The effective time: the clock less the whole seconds spent paused.</summary>
    public long EffectiveTime() => Data.GetTimeStamp() - (long)pauseTimer.Time;

    /// <summary>
    /// The comparison is strict and the stamps are whole numbers, so a deadline of now + 2 set at
    /// 100 is 102 and first fires at 103. Zero never fires.
    /// </summary>
    private static bool Due(long time, long effective) => time > 0 && time < effective;

    public override void Update(float deltaTime)
    {
        // An exception ends only this frame's pass: it is reported and Update runs again next
        // frame. Most stages clear their time before doing their work, so a failing one is not
        // repeated every frame.
        try
        {
            if (pauseTimer.IsPaused)
            {
                // The screen's clock is stopped; the pause is measured in real time.
                pauseTimer.Accumulative(Node.Clock.UnscaledDeltaTime);
                return;
            }
            // One reading serves the whole pass. With the clock at 120 and 4.7 seconds paused, e
            // is 116, because the cast drops the fraction.
            var e = EffectiveTime();
            // Stages that must not talk over a sound wait for this flag. It is read again after
            // each stage that may start one, so a later stage in the same frame does not act on an
            // outdated answer.
            var silent = Data.MyPlayIsFinished();

            // This time is kept in the shared data, not in this class, and is cleared here so the
            // finish sound plays once.
            if (Due(Data.PlayMissonFinishTime, e))
            {
                Data.PlayMissonFinishTime = 0;
                Data.MyPlaySoundFromResources(Data.IsStudyOrExam ? "Sounds/Normal/MissonFinishStudy" : "Sounds/Normal/MissonFinishExam");
                silent = Data.MyPlayIsFinished();
            }
            if (Due(DisplayNextAndPreviousTime, e)) ShowNavigation();
            if (Due(HideTransitionTime, e) && silent)
            {
                HideTransitionTime = 0;
                SetActive(false, _transition);
                if (isHandwritten)
                {
                    SetActive(true, _background, _handwritten);
                    ShowHandwrittenTime = Data.GetTimeStamp();
                    Data.MyPlaySoundFromResources("Sounds/SceneWrite/PleaseWrite002");
                }
                else
                {
                    SetActive(false, _background, _handwritten);
                    DisPlay();
                    ShowRewordTime = Data.GetTimeStamp();
                    Data.MyPlaySoundFromResources("Sounds/SceneWrite/PleaseWrite001");
                }
                silent = Data.MyPlayIsFinished();
            }
            // Leaves time for the spoken prompt: a stamp of 100 lets tracing start at 103.
            if (ShowHandwrittenTime != 0 && ShowHandwrittenTime + 2 < e)
            {
                ShowHandwrittenTime = 0;
                StartTracing();
                silent = Data.MyPlayIsFinished();
            }
            // No finger work ends the picture mode, so the reward comes by time alone.
            // StartTracing's fallback arms the same stamp.
            if (ShowRewordTime != 0 && ShowRewordTime + 10 < e)
            {
                ShowRewordTime = 0;
                GetReward();
                HideRewordTime = e + 3;
                silent = Data.MyPlayIsFinished();
            }
            // Both modes meet here, since the deadline comes either from the stage above or from
            // DrawLineFont.Success. OnClickReward clears it.
            if (Due(HideRewordTime, e) && silent)
            {
                OnClickReward();
                JumpNextTime = e + 2;
                silent = Data.MyPlayIsFinished();
            }
            // In picture mode the deadline may pass without effect; the child moves on with the
            // buttons.
            if (Due(JumpNextTime, e) && silent && isHandwritten)
            {
                JumpNextTime = 0;
                OnClickNext();
            }
            // Advance stands first in the condition after the null check so that it runs on every
            // unpaused frame, even when a next step exists; only the last step goes on to
            // StudyFinish.
            if (_reward != null && _reward.Advance(deltaTime) && nextSceneName.Length == 0) _reward.StudyFinish();
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneWrite200", ex); }
    }

    /// <summary>
    /// Reached by its deadline, or earlier through GetReward. Clearing the deadline first keeps the
    /// other caller from doing the lookup again.
    /// </summary>
    private void ShowNavigation()
    {
        DisplayNextAndPreviousTime = 0;
        Data.MyGetNextAndPreviousScene(SceneName, out nextSceneName, out previousSceneName);
        SetActive(nextSceneName.Length > 0, _next);
        SetActive(previousSceneName.Length > 0, _previous);
    }

    /// <summary>
    /// Hands the character's strokes to the tracing surface. Without usable stroke data the step falls back
    /// to the stroke-order pictures, so the child can still finish it.
    /// </summary>
    private void StartTracing()
    {
        var data = FontStokeDataLoader.Load(Host, _character.ID);
        if (data != null && data.stokes.Count > 0 && drawFont != null)
        {
            drawFont.SetFontData(this, data);
            return;
        }
        Host.Log.Error("SceneWrite: no stroke data for " + _character.Name + ", showing the stroke order instead");
        // Besides choosing the pictures, this turns off the automatic jump to the next step, which
        // Update allows only after tracing.
        isHandwritten = false;
        SetActive(false, _background, _handwritten, _draw);
        SetActive(true, _name);
        DisPlay();
        // The tracing surface will not report success in this case, so the timed reward has to be
        // armed here.
        ShowRewordTime = Data.GetTimeStamp();
    }

    /// <summary>The stroke-order mode: the name, the animation and the strip of stroke pictures.</summary>
    public void DisPlay()
    {
        var id = Id();
        if (_textName != null) _textName.Text = _character.Name;
        SetActive(true, _name, _animationCard);
        var gif = Data.MyLoadGif(id + "Strokes", _package);
        // Without the component, or when Play declines the animation, its node stays hidden while
        // the card, name and strip still show.
        var playing = _animation != null && _animation.Play(gif, "write/" + _package + "/" + id + "Strokes");
        SetActive(playing, _animationNode);
        FillStrip(id);
    }

    private void FillStrip(string id)
    {
        if (scrollContent == null) return;
        SetActive(true, _strip);
        // The children are copied to a list first, so destroying them cannot disturb the
        // enumeration.
        foreach (var child in scrollContent.Children.ToList()) child.Destroy();
        var height = scrollContent.Size.Y;
        var x = 0f;
        for (var n = 1; n <= MaxStrokePictures; n++)
        {
            // The strip ends at the first missing picture, even when later ones exist.
            var name = id + "Strokes" + n.ToString("D3", CultureInfo.InvariantCulture);
            // Names count from 001 with three digits, so ID 12 starts with "12Strokes001".
            if (!Data.MyHasImage(name, _package)) break;
            var picture = Data.MyLoadImage(name, _package);
            if (picture == null || picture.Width <= 0 || picture.Height <= 0) break;
            // Each picture is scaled to the strip's height with its proportions kept: at height
            // 180, a 300 by 200 picture becomes 270 wide. The zero-size check above guards this
            // division.
            var width = picture.Width * height / picture.Height;
            var node = scrollContent.AddChild("image" + n);
            node.AnchorMin = node.AnchorMax = Vector2.Zero;
            node.Pivot = Vector2.Zero;
            node.SizeDelta = new Vector2(width, height);
            node.AnchoredPosition = new Vector2(x, 0);
            node.AddComponent(new Image { Picture = picture, RaycastTarget = false });
            x += width;
        }
        var viewport = scrollContent.Parent?.Size.X ?? 0;
        // The content is at least as wide as the viewport, even with no pictures. In a viewport of
        // 1340, pictures totalling 1500 leave 160 to scroll.
        scrollContent.SetSize(new Vector2(Math.Max(x, viewport), height));
        scrollContent.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The flower and the step's point; after the last enabled step the character is learned.</summary>
    public void GetReward()
    {
        // A quick child can finish tracing before the step buttons are due; which step comes next must be
        // known by then, or the character would be finished as if this were the last step.
        if (DisplayNextAndPreviousTime != 0) ShowNavigation();
        _reward?.GetReward(_character.Name, StepName, nextSceneName.Length == 0);
    }

    /// <summary>
    /// Called by the flower's button and by Update. Clearing the deadline keeps the timed call from
    /// starting a second flight after a press.
    /// </summary>
    public void OnClickReward()
    {
        HideRewordTime = 0;
        _reward?.StartFlowerFlight();
    }

    public void OnClickNext() => Data.OpenStepScene(nextSceneName);

    public void OnClickPrevious() => Data.OpenStepScene(previousSceneName);

    /// <summary>
    /// Timer flag, sound, tweens and scene clock are stopped separately, and Resume must release
    /// the same four. Update keeps measuring the pause through the unscaled time, which is why it
    /// tests the flag before anything else.
    /// </summary>
    public void Pause()
    {
        pauseTimer.IsPaused = true;
        Data.PauseSound();
        Host.CurrentScene?.Tweens.PauseAll();
        SetActive(false, _pause);
        SetActive(true, _resume);
        Node.Clock.IsPaused = true;
    }

    public void Resume()
    {
        // The time already paused is not reset here, because deadlines set before the pause still
        // need it subtracted in EffectiveTime.
        pauseTimer.IsPaused = false;
        Data.ResumeSound();
        Host.CurrentScene?.Tweens.ResumeAll();
        SetActive(true, _pause);
        SetActive(false, _resume);
        Node.Clock.IsPaused = false;
    }

    /// <summary>
    /// Null nodes are skipped, so callers can pass lookups that found nothing.
    /// </summary>
    private static void SetActive(bool active, params Node?[] nodes)
    {
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
