using System.Globalization;
using Tavelin.App.core;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.shell;

/// <summary>
/// Counts the day's study time on every screen in steps of five seconds, keeps it across restarts, and opens
/// the time-out screen once the parent's daily limit is used up and the open screen allows it. It also sends
/// the collected failure reports at most once a minute.
/// </summary>
public sealed class TimeSumModule : Component
{
    public const string RECORD_MOMENT_KEY = "TimeSumRecordMoment";
    public const string RECORD_VALUE_KEY = "TimeSumRecordValue";

    public List<string> NoShowTimeOutScene = new() { "SceneLoad", "SceneMain", "SceneOption", "ScenePassword", "SceneReport" };
    public int RecordInterval = 5;
    public float lastCountTime;
    public float timeCount;
    public bool isLoadedTimeoutScene;
    public bool IsProcessTimeout;
    public bool isShow = true;
    public bool IsInit;
    /// <summary>Grows with each counted step, so screens that show study time know when to look again.</summary>
    public int StudyStepsCounted;

    private VelkData Data => VelkData.Instance(Host);

    public void Init()
    {
        try
        {
            Host.SceneLoaded += OnSceneLoaded;
            // The first screen change may have happened before we listened.
            OnSceneLoaded(Host.CurrentSceneName);
            var store = Host.Settings;
            var now = Host.Clock.LocalNow;
            // The clamp keeps a damaged stored number within what DateTime accepts, as its
            // constructor throws outside that range. The default "0" gives the earliest date, so a
            // first run counts as a new day.
            var last = new DateTime(Math.Clamp(VelkData.ToInt64(store.GetString(RECORD_MOMENT_KEY, "0")), 0, DateTime.MaxValue.Ticks));
            store.SetString(RECORD_MOMENT_KEY, Ticks(now));
            if (now > last)
            {
                if (now.Date != last.Date)
                {
                    timeCount = 0;
                    store.SetFloat(RECORD_VALUE_KEY, 0);
                }
                else
                {
                    timeCount = store.GetFloat(RECORD_VALUE_KEY);
                }
            }
            else
            {
                // The clock is not later than the last record, so it was probably set back. The
                // allowance is treated as used: with a limit of 30 the count becomes 1800, and the
                // next step to 1805 passes it.
                timeCount = Data.AllConfig.TimeLimit * 60;
            }
            lastCountTime = 0;
            store.Save();
        }
        catch (Exception ex)
        {
            Data.MyErrorException("TimeSumModule83", ex);
        }
    }

    public override void Update(float deltaTime)
    {
        var data = Data;
        if (!data.AgreeUserAndPrivacy) return;
        if (!IsInit)
        {
            IsInit = true;
            Init();
        }
        try
        {
            if (data.ExceptionInfo.Length > 0 && data.ExceptionInfoLastSendTime + 60 < data.GetTimeStamp())
            {
                data.ExceptionInfoLastSendTime = data.GetTimeStamp();
                var text = data.ExceptionInfo;
                data.ExceptionInfo = "";
                data.CommitException(text);
            }
            if (data.IsPressureTest) return;
            var limit = data.AllConfig.TimeLimit * 60;
            if (timeCount <= limit)
            {
                lastCountTime += deltaTime;
                if (lastCountTime > RecordInterval)
                {
                    lastCountTime -= RecordInterval;
                    timeCount += RecordInterval;
                    var now = Host.Clock.LocalNow;
                    Host.Settings.SetFloat(RECORD_VALUE_KEY, timeCount);
                    Host.Settings.SetString(RECORD_MOMENT_KEY, Ticks(now));
                    // The step belongs to the day and the user of this moment.
                    StudyTimeHistory.Add(Host.Settings, data.GetConfigPrefix(), now, RecordInterval);
                    StudyStepsCounted++;
                }
            }
            else if (isShow && !isLoadedTimeoutScene)
            {
                isLoadedTimeoutScene = true;
                IsProcessTimeout = true;
                data.JumpSceneNameAfterTimeout = Host.CurrentSceneName;
                data.MyLoadScene("SceneTimeout");
            }
        }
        catch (Exception ex)
        {
            data.MyErrorException("TimeSumModule168", ex);
        }
    }

    /// <summary>A new full allowance, after a parent's correct answer at the gate.</summary>
    public void RecountTime()
    {
        try
        {
            isLoadedTimeoutScene = false;
            lastCountTime = 0;
            timeCount = 0;
            Host.Settings.SetFloat(RECORD_VALUE_KEY, 0);
            Host.Settings.SetString(RECORD_MOMENT_KEY, Ticks(Host.Clock.LocalNow));
            Host.Settings.Save();
        }
        catch (Exception ex)
        {
            Data.MyErrorException("TimeSumModule104", ex);
        }
    }

    private void OnSceneLoaded(string sceneName)
    {
        isShow = !(sceneName.StartsWith("SceneExam", StringComparison.Ordinal) || NoShowTimeOutScene.Contains(sceneName));
    }

    /// <summary>
    /// Removing a handler that was never added does nothing, so this also holds when Init has not
    /// run.
    /// </summary>
    public override void OnDestroy() => Host.SceneLoaded -= OnSceneLoaded;

    private static string Ticks(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);
}
