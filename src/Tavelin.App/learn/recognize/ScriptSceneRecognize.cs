/*
 * Runs one learning step as a chain of timed stages held in public time fields. Start looks up the
 * nodes, chooses the character's face by HaveSpine and sets the first times. Update then compares
 * those times with EffectiveTime; each stage, once fired, sets the time of its successor, and from
 * the name stage onward a stage also needs silence. Start has to run first, because without its
 * times nothing is scheduled. Pause holds back the stages, and the paused seconds are later taken
 * off the clock, so stages do not fall due together on Resume.
 */
using System.Globalization;
using System.Numerics;
using Tavelin.App.core;
using Tavelin.App.learn.common;
using Tavelin.App.shell;
using Tavelin.Engine.Animation;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.recognize;

/// <summary>
/// The Recognize step "SceneRecognize": the character (animation, glyph picture or text), then its name,
/// phrase and sentence read from its package with the spoken part highlighted, then the flower and the next
/// step. Every stage waits for the voice to end; a pause stops the effective clock.
/// </summary>
public sealed class ScriptSceneRecognize : ScriptScene
{
    public const string SceneName = "SceneRecognize";
    public const string StepName = "recog";
    public static readonly Color HighlightColor = new(0xDD, 0x40, 0x07);
    private const string Root = "Canvas/";

    public PauseTimer pauseTimer = new();
    /// <summary>
    /// Start lowers these to 1. The turn checks use counter &lt;= maximum, so a maximum of 1 gives
    /// two turns: the first (counter 0 to 1) presents the character, the second (1 to 2) closes the
    /// stage and schedules the name.
    /// </summary>
    public int ShowCharacterMaxNumber = 2, ShowGlyphMaxNumber = 2, ShowAnimationMaxNumber = 2;
    public int ShowCharacterCounter, ShowGlyphCounter, ShowAnimationCounter;
    public long ShowCharacterLastTime, ShowGlyphLastTime, ShowAnimationLastTime;
    /// <summary>
    /// Times in clock seconds, compared with EffectiveTime through Due. Zero means not scheduled,
    /// so a stage clears its own field to run only once.
    /// </summary>
    public long ShowNameTime, ShowPhraseTime, ShowSentenceTime, ShowRewordTime, HideRewordTime, JumpNextTime, HideTransitionTime, DisplayNextAndPreviousTime;
    public bool IsShowName, IsShowPhrase, IsShowSentence;
    public string nextSceneName = "";
    public string previousSceneName = "";

    private VelkCharacterData _character = new();
    private int _package;
    private StepReward? _reward;
    private Node? _next, _previous, _name, _phrase, _sentence, _spineNode, _transition, _image, _text, _pause, _resume, _flower;
    private Label? _textName, _textPhrase, _textSentence, _textCharacter;
    private SkeletonAnimation? _spine;
    /// <summary>
    /// The number of characters last coloured for the name, phrase and sentence, in that order. The
    /// -1 differs from any count that can be coloured, so the first colouring is never skipped.
    /// </summary>
    private readonly int[] _highlighted = { -1, -1, -1 };

    public bool isInAnimation => _reward?.isInAnimation ?? false;

    public override void Start() => Guard("ScriptSceneRecognize80", () =>
    {
        Data.MySceneInit();
        ShowCharacterMaxNumber = ShowGlyphMaxNumber = ShowAnimationMaxNumber = 1;
        var index = Data.CurrentStudyCharacterIndex;
        // An index outside the list leaves the empty default character in place, so the rest of
        // Start still has an object to read.
        if (index >= 0 && index < Data.MyCharacterList.Count) _character = Data.MyCharacterList[index];
        _package = Data.CurrentStudyABFileNumber;

        _next = FindObject(Root + "ButtonNext");
        _previous = FindObject(Root + "ButtonPrevious");
        _name = FindObject(Root + "ButtonName");
        _phrase = FindObject(Root + "ButtonPhrase");
        _sentence = FindObject(Root + "ButtonSentence");
        _spineNode = FindObject(Root + "SpineCharacter");
        _spine = _spineNode?.GetComponent<SkeletonAnimation>();
        _transition = FindObject(Root + "SpineTransition");
        _image = FindObject(Root + "ImageCharacter");
        _text = FindObject(Root + "ButtonCharacter");
        _pause = FindObject(Root + "ButtonPause");
        _resume = FindObject(Root + "ButtonResume");
        _flower = FindObject(Root + "ButtonReward");
        _textName = Bind<Label>(Root + "ButtonName/TextName");
        _textPhrase = Bind<Label>(Root + "ButtonPhrase/TextPhrase");
        _textSentence = Bind<Label>(Root + "ButtonSentence/TextSentence");
        _textCharacter = Bind<Label>(Root + "ButtonCharacter/TextCharacter");
        _reward = FindObject("Canvas")?.GetComponent<StepReward>();
        // StepReward finds its nodes through this callback, with paths relative to the canvas.
        _reward?.Bind(path => FindObject(Root + path));

        BindButton(Root + "ButtonReturn", "ScriptSceneRecognize120", () => Data.MyLoadScene("SceneHundredCharacters"));
        BindButton(Root + "ButtonNext", "ScriptSceneRecognize121", OnClickNext);
        BindButton(Root + "ButtonPrevious", "ScriptSceneRecognize122", OnClickPrevious);
        BindButton(Root + "ButtonName", "ScriptSceneRecognize123", () => Play("Name"));
        BindButton(Root + "ButtonPhrase", "ScriptSceneRecognize124", () => Play("Phrase"));
        BindButton(Root + "ButtonSentence", "ScriptSceneRecognize125", () => Play("Sentence"));
        BindButton(Root + "ButtonReward", "ScriptSceneRecognize126", OnClickReward);
        BindButton(Root + "ButtonMainPage", "ScriptSceneRecognize127", () => Data.MyLoadScene("SceneHundredCharacters"));
        BindButton(Root + "ButtonShare", "ScriptSceneRecognize128", Data.DoStudyNextCharacter);
        BindButton(Root + "ButtonPause", "ScriptSceneRecognize129", Pause);
        BindButton(Root + "ButtonResume", "ScriptSceneRecognize130", Resume);

        // Everything optional starts hidden, so the switch below and the later stages only have to
        // turn on what they need.
        SetActive(false, _next, _previous, _name, _phrase, _sentence, _spineNode, _image, _text, _resume,
            FindObject(Root + "RewardBG"), _flower, FindObject(Root + "ButtonMissonFinish"), FindObject(Root + "ButtonMainPage"), FindObject(Root + "ButtonShare"));
        SetActive(true, _pause);
        if (_textName != null) _textName.Text = "";
        if (_textPhrase != null) _textPhrase.Text = "";
        if (_textSentence != null) _textSentence.Text = "";
        // The text is filled for every kind of character, because Face falls back to this card
        // when a picture or animation is missing.
        if (_textCharacter != null) _textCharacter.Text = _character.Name;

        var now = Data.GetTimeStamp();
        var id = Id();
        switch (_character.HaveSpine)
        {
            case 2:
                SetActive(true, _text);
                SetActive(false, _image, _spineNode);
                ShowCharacterLastTime = now + 1;
                break;
            case 1:
                if (_image != null)
                {
                    var image = _image.GetComponent<Image>() ?? _image.AddComponent<Image>();
                    image.Picture = Data.MyLoadImage(id + "Glyph", _package);
                    image.PreserveAspect = true;
                    // Without its picture the card still shows the character as text.
                    if (image.Picture == null && _textCharacter != null) _image.Active = false;
                }
                SetActive(true, _image);
                SetActive(false, _text, _spineNode);
                if (_image is { Active: false }) SetActive(true, _text);
                // The value 1 is above zero yet earlier than any present clock time, so the
                // glyph's first turn runs in the first unpaused Update instead of after a delay.
                ShowGlyphLastTime = 1;
                break;
            case 0:
                // No face is turned on here. The stage that hides the transition shows the text
                // card first, and the animation takes over at its first turn.
                LoadAnimation(id);
                break;
        }
        ScaleAnimation((int)Host.ScreenSize.X, (int)Host.ScreenSize.Y);
        HideTransitionTime = now + 2;
        DisplayNextAndPreviousTime = now + 5;
    });

    private string Id() => _character.ID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the skeleton and material by the character's ID, for example "12_SkeletonData" and
    /// "12_Material" for ID 12; the texture's name comes out of the material. An early return
    /// leaves _spine uninitialized, which Face and the animation stage check before using it.
    /// </summary>
    private void LoadAnimation(string id)
    {
        if (_spine == null) return;
        var data = Data.MyLoadSkeletonDataAsset(id + "_SkeletonData", _package);
        if (data == null) return;
        var material = Data.MyLoadMaterial(id + "_Material", _package);
        var textureName = SkeletonData.ReadTextureName(material);
        var texture = textureName.Length > 0 ? Data.MyLoadImage(textureName, _package) : null;
        _spine.Initialize(data, texture);
    }

    /// <summary>The factor that keeps the animation's size on screens at least twice as wide as high.</summary>
    public static float AnimationScaleFor(int width, int height)
    {
        // The integer division is what sets the limit: 1920 x 1080 gives 1 and keeps scale 1,
        // while 2400 x 1080 gives 2 and goes on to 1.7778 / 2.2222 = 0.8. The height test comes
        // first to avoid a division by zero.
        if (height <= 0 || width / height <= 1) return 1f;
        return 1.7777778f / ((float)width / height);
    }

    private void ScaleAnimation(int width, int height)
    {
        if (_spineNode == null) return;
        var s = AnimationScaleFor(width, height);
        _spineNode.Scale = new Vector2(s, s);
    }

    private void Play(string part) => Data.MyPlaySoundFromAB(Id() + part, _package);

    /// <summary>The effective time: the clock less the whole seconds spent paused.</summary>
    public long EffectiveTime() => Data.GetTimeStamp() - (long)pauseTimer.Time;

    /// <summary>
    /// The comparison is strict and the times are whole seconds, so a time of 103 fires at 104 at
    /// the earliest. Zero never fires.
    /// </summary>
    private static bool Due(long time, long effective) => time > 0 && time < effective;

    public override void Update(float deltaTime)
    {
        // An exception ends only this frame's work. It is reported, and the next call carries on
        // from the stored times and counters.
        try
        {
            // Returning here also stops the highlighting and the reward's Advance, not just the
            // stages.
            if (pauseTimer.IsPaused)
            {
                pauseTimer.Accumulative(deltaTime);
                return;
            }
            var e = EffectiveTime();
            // Read once here and again after each stage that starts a sound. Without the second
            // reading, a later stage in the same frame could act on the old value and talk over
            // the new voice.
            var silent = Data.MyPlayIsFinished();

            if (Due(Data.PlayMissonFinishTime, e))
            {
                Data.PlayMissonFinishTime = 0;
                Data.MyPlaySoundFromResources(Data.IsStudyOrExam ? "Sounds/Normal/MissonFinishStudy" : "Sounds/Normal/MissonFinishExam");
                silent = Data.MyPlayIsFinished();
            }
            // Needs no silence. It fires at 6 seconds after Start, while even the quickest route,
            // a glyph with no voice to wait for, reaches the reward at 12. GetReward relies on
            // this order, since it takes an empty nextSceneName to mean the last step.
            if (Due(DisplayNextAndPreviousTime, e))
            {
                DisplayNextAndPreviousTime = 0;
                Data.MyGetNextAndPreviousScene(SceneName, out nextSceneName, out previousSceneName);
                SetActive(nextSceneName.Length > 0, _next);
                SetActive(previousSceneName.Length > 0, _previous);
            }
            if (Due(HideTransitionTime, e) && silent)
            {
                HideTransitionTime = 0;
                SetActive(false, _transition);
                // An animation not yet started shows the character as text until it does.
                ShowFace(_character.HaveSpine == 0 && ShowAnimationCounter == 0 ? _text : null);
                Play("Name");
                // Set for every kind of character, but read only by the animation stage, which
                // therefore cannot begin before the transition is hidden.
                ShowAnimationLastTime = Data.GetTimeStamp() + 1;
                silent = Data.MyPlayIsFinished();
            }
            // With the maximum at 1, the first turn shows the card and sets a 3-second wait; the
            // second schedules the name. The counter is then 2 and the condition stays false.
            if (_character.HaveSpine == 2 && Due(ShowCharacterLastTime, e) && ShowCharacterCounter <= ShowCharacterMaxNumber && silent)
            {
                ShowCharacterCounter++;
                ShowCharacterLastTime = e + 3;
                ShowFace();
                if (ShowCharacterCounter > ShowCharacterMaxNumber) ShowNameTime = e;
            }
            // The glyph's second turn comes when its time is up even while a voice plays.
            if (_character.HaveSpine == 1 && ShowGlyphLastTime > 0 && ShowGlyphCounter <= ShowGlyphMaxNumber && (ShowGlyphLastTime < e || silent))
            {
                // The first turn plays the explanation and allows it 8 seconds. The second comes
                // at silence or when that time has passed, whichever is first, and hands over to
                // the name.
                ShowGlyphCounter++;
                ShowGlyphLastTime = e + 8;
                if (ShowGlyphCounter > ShowGlyphMaxNumber)
                {
                    ShowFace();
                    ShowNameTime = e + 1;
                }
                else
                {
                    Play("Explain");
                    silent = Data.MyPlayIsFinished();
                }
            }
            // Unlike the glyph, the second turn needs both the 8 seconds and silence, so a long
            // explanation is heard to its end.
            if (_character.HaveSpine == 0 && Due(ShowAnimationLastTime, e) && ShowAnimationCounter <= ShowAnimationMaxNumber && silent)
            {
                ShowAnimationCounter++;
                ShowAnimationLastTime = e + 8;
                if (ShowAnimationCounter > ShowAnimationMaxNumber)
                {
                    ShowFace();
                    ShowNameTime = e;
                }
                else
                {
                    // Without a loaded skeleton the turn still runs: ShowFace falls back to the
                    // text card and the explanation is played over it.
                    if (_spine is { IsInitialized: true }) _spine.SetAnimation(0, "animation", false);
                    ShowFace();
                    Play("Explain");
                    silent = Data.MyPlayIsFinished();
                }
            }
            if (Due(ShowNameTime, e) && silent)
            {
                // The character keeps its card; each bar comes up with its own text.
                ShowFace();
                SetActive(true, _name);
                ShowNameTime = 0;
                IsShowName = true;
                if (_textName != null) _textName.Text = _character.Name;
                Play("Name");
                ShowPhraseTime = e + 1;
                silent = Data.MyPlayIsFinished();
            }
            if (IsShowName) Highlight(0, _textName, _character.Name, 0.7);
            if (Due(ShowPhraseTime, e) && silent)
            {
                ShowPhraseTime = 0;
                IsShowName = false;
                IsShowPhrase = true;
                if (_textPhrase != null) _textPhrase.Text = _character.Phrase;
                // An empty phrase hides only its bar. The stage still schedules the sentence, so
                // the chain does not stop here; the sentence stage treats an empty text the same
                // way.
                SetActive(!string.IsNullOrEmpty(_character.Phrase), _phrase);
                Play("Phrase");
                ShowSentenceTime = e + 3;
                silent = Data.MyPlayIsFinished();
            }
            if (IsShowPhrase) Highlight(1, _textPhrase, _character.Phrase, 0);
            if (Due(ShowSentenceTime, e) && silent)
            {
                ShowSentenceTime = 0;
                IsShowPhrase = false;
                IsShowSentence = true;
                if (_textSentence != null) _textSentence.Text = _character.Sentence;
                SetActive(!string.IsNullOrEmpty(_character.Sentence), _sentence);
                Play("Sentence");
                ShowRewordTime = e + 3;
                silent = Data.MyPlayIsFinished();
            }
            if (IsShowSentence) Highlight(2, _textSentence, _character.Sentence, 0);
            if (Due(ShowRewordTime, e) && silent)
            {
                ShowRewordTime = 0;
                IsShowSentence = false;
                GetReward();
                HideRewordTime = e + 3;
                silent = Data.MyPlayIsFinished();
            }
            if (Due(HideRewordTime, e) && silent)
            {
                // OnClickReward clears HideRewordTime, and that is what keeps this stage from
                // running again in the next frame.
                OnClickReward();
                JumpNextTime = e + 2;
                silent = Data.MyPlayIsFinished();
            }
            if (Due(JumpNextTime, e) && silent)
            {
                JumpNextTime = 0;
                OnClickNext();
            }
            // Advance must stay to the left of the scene test: it moves the reward on in every
            // unpaused frame, whether or not another step follows. StudyFinish is called only when
            // none does.
            if (_reward != null && _reward.Advance(deltaTime) && nextSceneName.Length == 0) _reward.StudyFinish();
        }
        catch (Exception ex) { Data.MyErrorException("ScriptSceneRecognize300", ex); }
    }

    /// <summary>
    /// Colours the part of the text already spoken: k = ceil(progress x length - lead) characters, shown while
    /// the voice plays; the last colouring stays when it ends.
    /// </summary>
    private void Highlight(int slot, Label? label, string text, double lead)
    {
        var player = Data.MyAudioSource;
        // Outside playback nothing is touched, so the last colouring remains. The length test
        // skips empty texts.
        if (label == null || player?.Clip == null || !player.IsPlaying || text.Length == 0) return;
        var k = HighlightCount(player.TimeSamples, player.Clip.LengthSamples, text.Length, lead);
        if (k < 1 || k > text.Length || k == _highlighted[slot]) return;
        _highlighted[slot] = k;
        // A replay starts again with a small count, so the earlier, longer run has to be cleared
        // before the first k characters are coloured.
        label.ClearColors();
        label.SetColor(0, k, HighlightColor);
    }

    public static int HighlightCount(int playedSamples, int totalSamples, int length, double lead)
    {
        if (totalSamples <= 0) return 0;
        // Rounding up colours a character as soon as its share of the clip begins: 30% of a
        // 5-character text gives 1.5, so 2. The lead delays this: for a single character with lead
        // 0.7, half the clip gives -0.2, so 0, and 80% gives 0.1, so 1.
        return (int)Math.Ceiling((double)playedSamples / totalSamples * length - lead);
    }

    /// <summary>The flower and the step's point; after the last enabled step the character is learned.</summary>
    public void GetReward() => _reward?.GetReward(_character.Name, StepName, nextSceneName.Length == 0);

    public void OnClickReward()
    {
        // Cleared here so that a tap on the flower also cancels the automatic flight that is still
        // scheduled.
        HideRewordTime = 0;
        _reward?.StartFlowerFlight();
    }

    /// <summary>
    /// nextSceneName stays empty until Update has looked up the neighbouring scenes; the button is
    /// hidden until then.
    /// </summary>
    public void OnClickNext() => Data.OpenStepScene(nextSceneName);

    public void OnClickPrevious() => Data.OpenStepScene(previousSceneName);

    public void Pause()
    {
        pauseTimer.IsPaused = true;
        Data.PauseSound();
        // The animation does not follow EffectiveTime, so it has to be stopped separately; Resume
        // sets its speed back to 1.
        if (_spine is { IsInitialized: true }) _spine.TimeScale = 0;
        SetActive(false, _pause);
        SetActive(true, _resume);
    }

    public void Resume()
    {
        pauseTimer.IsPaused = false;
        Data.ResumeSound();
        if (_spine is { IsInitialized: true }) _spine.TimeScale = 1;
        SetActive(true, _pause);
        SetActive(false, _resume);
    }

    /// <summary>The character's own face: its animation, its glyph picture, or the text when the other is missing.</summary>
    private Node? Face() => _character.HaveSpine switch
    {
        0 when _spine is { IsInitialized: true } => _spineNode,
        1 when _image?.GetComponent<Image>()?.Picture != null => _image,
        _ => _text,
    };

    private void ShowFace(Node? face = null)
    {
        // Null means the character's own face, as Face chooses it. All three cards are turned off
        // before one is turned on, so two are never visible together.
        face ??= Face();
        SetActive(false, _text, _image, _spineNode);
        SetActive(true, face);
    }

    private static void SetActive(bool active, params Node?[] nodes)
    {
        // Null nodes are skipped, so a canvas that lacks one of the looked-up objects does not
        // break the callers.
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
