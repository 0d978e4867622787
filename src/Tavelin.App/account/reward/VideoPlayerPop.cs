/*
 * Runs one video pop-up from creation to closing. ShowPopup instantiates the template and calls
 * Setup, which wires the controls, hides them and starts the Open routine; that waits out the
 * intro sound and then starts the player. The player's prepared event works out the playable
 * length and sets isEnable, which gates Update, the buttons and seeking. From then on Update moves
 * the slider and the time, while the slider's callbacks seek in the other direction. Reaching the
 * end rewinds, and a later play starts the address afresh.
 */
using System.Globalization;
using Tavelin.App.core;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Routines;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.reward;

/// <summary>
/// A character's video over the current screen, after a short intro sound: play and pause, a seek bar and
/// the time, stopping at the longest play time the server allows. A video that cannot be loaded shows the
/// error caption and leaves the controls off until the pop-up is closed.
/// </summary>
public sealed class VideoPlayerPop : Component
{
    private VideoView? _player;
    private VideoSlider? _slider;
    private Node? _image, _play, _play1, _stop, _stop1, _tip, _errorTip, _endImage, _sliderNode;
    private Label? _time;
    /// <summary>
    /// Last frame written to the time label; -1 makes frame 0 count as new.
    /// </summary>
    private long _shownFrame = -1;
    private bool _closed;

    public string url = "";
    /// <summary>
    /// Playable length in frames after the server's limit is applied; it is both the slider's full
    /// scale and the end mark.
    /// </summary>
    public ulong totalFrameCount;
    /// <summary>
    /// Set by OnPrepared and cleared by OnVideoError; closing does not depend on it.
    /// </summary>
    public bool isEnable;
    public bool isInPlay;
    public bool isInSeek;
    /// <summary>
    /// True while the slider is held: Update then leaves the slider alone, and ChangeValue accepts
    /// values.
    /// </summary>
    public bool isInAct;

    private VelkData Data => VelkData.Instance(Host);

    public static VideoPlayerPop? ShowPopup(GameHost host, string url, string tip)
    {
        var pop = PopupPlacement.Open<VideoPlayerPop>(host, VideoPlayerLayout.PrefabName);
        // Null when there is no canvas or template, which the caller can report as a failed
        // playback.
        pop?.Setup(url, tip);
        return pop;
    }

    private void Setup(string address, string tip)
    {
        url = address ?? "";
        var panel = Node.Find("PanelMain");
        _image = panel?.Find("VideoImage");
        _player = _image?.GetComponent<VideoView>();
        _sliderNode = panel?.Find("Slider");
        _slider = _sliderNode?.GetComponent<VideoSlider>();
        _play = panel?.Find("play");
        _play1 = panel?.Find("play1");
        _stop = panel?.Find("stop");
        _stop1 = panel?.Find("stop1");
        _tip = panel?.Find("tip");
        _errorTip = panel?.Find("errorTip");
        _endImage = panel?.Find("endImage");
        _time = panel?.Find("time")?.GetComponent<Label>();
        if (_tip?.GetComponent<Label>() is { } tipLabel) tipLabel.Text = tip ?? "";
        foreach (var (node, action) in new (Node?, Action)[] { (_play, Play), (_play1, Play), (_stop, Stop), (_stop1, Stop) })
            node?.GetComponent<Button>()?.AddListener(action);
        panel?.Find("ButtonClose")?.GetComponent<Button>()?.AddListener(Close);
        if (_slider != null)
        {
            _slider.PointerDownHandler = PointerDown;
            _slider.PointerUpHandler = PointerUp;
            _slider.ValueChanged = ChangeValue;
        }
        if (_player != null)
        {
            _player.OnPrepared += OnPrepared;
            _player.OnError += OnVideoError;
            _player.OnFinished += Rewind;
        }
        // Everything but the caption stays hidden until OnPrepared or OnVideoError decides what to
        // show.
        SetActive(false, _sliderNode, _play, _play1, _stop, _stop1, _image, _errorTip, _endImage);
        if (_time != null) _time.Node.Active = false;
        SetActive(true, _tip);
        StartRoutine(Open());
    }

    private IEnumerator<object?> Open()
    {
        var introLength = Data.MyPlaySoundFromResources("Sounds/Normal/ReceiveAward");
        Host.Log.Info(introLength.ToString(CultureInfo.InvariantCulture) + "END");
        // The sound's returned length sets the delay: 2 seconds of sound start the video after
        // 2.5.
        yield return Wait.Seconds(introLength + 0.5f);
        // The pop-up may have been closed during the wait.
        if (_player == null || _closed) yield break;
        _player.MaxPlaySeconds = Math.Max(1, Data.PlayVideoMaxTime);
        _player.Play(url);
    }

    private void OnPrepared()
    {
        if (_player == null) return;
        var rate = Math.Max(1, _player.FrameRate);
        var frames = (ulong)Math.Max(0, Math.Round(_player.DurationSeconds * rate));
        var seconds = (long)(frames / (ulong)rate);
        // Compares whole seconds: at 30 frames per second and a limit of 60, a 90 second video
        // drops from 2700 to 1800 frames, while 60.5 seconds counts as 60 and keeps its 1815.
        if (seconds > Data.PlayVideoMaxTime) frames = (ulong)rate * (ulong)Math.Max(0, Data.PlayVideoMaxTime);
        // An unknown duration (a live address) still plays up to the limit.
        if (frames == 0) frames = (ulong)rate * (ulong)Math.Max(1, Data.PlayVideoMaxTime);
        totalFrameCount = frames;
        isInPlay = true;
        isInSeek = false;
        SetActive(true, _image, _sliderNode, _stop, _stop1);
        SetActive(false, _tip);
        if (_time != null) _time.Node.Active = true;
        isEnable = true;
    }

    private void OnVideoError(string message)
    {
        Host.Log.Error("video pop-up: " + message);
        SetActive(true, _image, _errorTip);
        SetActive(false, _tip, _sliderNode, _play, _play1, _stop, _stop1);
        isEnable = false;
    }

    public override void Update(float deltaTime)
    {
        if (!isEnable || _player == null || totalFrameCount == 0) return;
        var frame = (ulong)Math.Max(0, _player.CurrentFrame);
        // Setting Value does not raise ValueChanged, so following the playback never causes a
        // seek. Frame 450 of 1800 gives 0.25.
        if (!isInSeek && isInPlay && !isInAct && _slider != null) _slider.Value = (float)frame / totalFrameCount;
        if (frame >= totalFrameCount) Rewind();
        if (_time is { } time && time.Node.Active)
        {
            var shown = (long)frame;
            if (shown == _shownFrame) return;
            _shownFrame = shown;
            var rate = _player.FrameRate;
            // A rate of zero would divide by zero, so the label is blank then. Frame 450 of 1800
            // at 30 per second reads 00:15/01:00.
            time.Text = rate <= 0 ? "" : FormatTime((long)frame / rate) + "/" + FormatTime((long)totalFrameCount / rate);
        }
    }

    /// <summary>
    /// Minutes are not carried into hours: 3725 seconds give 62:05.
    /// </summary>
    private static string FormatTime(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", seconds / 60, seconds % 60);

    /// <summary>At the end: back to the start, stopped, the play buttons shown.</summary>
    private void Rewind()
    {
        // Reached from the player's finished event and from Update at the frame limit.
        if (!isEnable || _player == null) return;
        _player.Stop();
        _rewound = true;
        isInPlay = false;
        if (_slider != null) _slider.Value = 0;
        SetActive(true, _play, _play1);
        SetActive(false, _stop, _stop1);
    }

    /// <summary>
    /// Tells Play that the player was stopped at the end, so it must load the address again instead
    /// of resuming.
    /// </summary>
    private bool _rewound;

    public void Play()
    {
        if (!isEnable || _player == null) return;
        SetActive(false, _endImage);
        // A paused video falls through to Resume and keeps its position; a rewound or idle one
        // starts over.
        if (_rewound || (!_player.IsPaused && !_player.IsPlaying))
        {
            _rewound = false;
            _player.Play(url);
        }
        else _player.Resume();
        isInPlay = true;
        SetActive(false, _play, _play1);
        SetActive(true, _stop, _stop1);
    }

    public void Stop()
    {
        if (!isEnable || _player == null) return;
        // Pausing keeps the position for Play, unlike the full stop in Rewind.
        _player.Pause();
        isInPlay = false;
        SetActive(true, _play, _play1);
        SetActive(false, _stop, _stop1);
    }

    public void PointerDown()
    {
        // VideoSlider calls this before it reports a value, so even a plain press passes the check
        // in ChangeValue.
        if (isEnable) isInAct = true;
    }

    public void PointerUp()
    {
        if (isEnable) isInAct = false;
    }

    public void ChangeValue(float fraction)
    {
        if (!isEnable || !isInAct || _player == null || _player.FrameRate <= 0) return;
        // Fraction to frame to seconds: 0.5 of 1800 frames is frame 900, which at 30 per second
        // seeks to 30 seconds.
        var frame = totalFrameCount * Math.Clamp(fraction, 0f, 1f);
        isInSeek = true;
        _player.Seek(frame / _player.FrameRate);
        isInSeek = false;
    }

    public void Close()
    {
        if (_closed) return;
        try
        {
            // Set before destroying, so a second press does nothing and a waiting Open routine
            // gives up.
            _closed = true;
            Node.Destroy();
        }
        catch (Exception ex) { Data.MyErrorException("VideoPlayerPop872", ex); }
    }

    public override void OnDestroy() => Host.Log.Info("EXIY   POP VIDE");

    private static void SetActive(bool active, params Node?[] nodes)
    {
        foreach (var n in nodes)
            if (n != null) n.Active = active;
    }
}
