using Tavelin.App.core;
using Tavelin.App.net;

namespace Tavelin.App.shell.load;

/// <summary>
/// The armed steps of the server sequence that the startup and login screens share: version check, login,
/// fetch and push of the settings, fetch and push of the learned list. Each step clears its own flag and arms
/// the next; several can go on in one frame. How the sequence ends is each screen's own.
/// </summary>
public static class ServerSequence
{
    public static void RunSteps(VelkData d, VelkNetWork net, Action<string> setNotice, Action checkVersion, Action login, Action? beforePutLearned = null)
    {
        if (d.IsStartCheckVersion)
        {
            d.IsStartCheckVersion = false;
            setNotice("版本检查");
            checkVersion();
            d.IsStartLogin = true;
        }
        if (d.IsStartLogin && d.TimeCheckVersion > 0)
        {
            d.IsStartLogin = false;
            setNotice("登录");
            login();
            d.IsStartGetOption = true;
        }
        if (d.IsStartGetOption && d.TimeLogin > 0)
        {
            d.IsStartGetOption = false;
            setNotice("获取用户设置");
            net.DoGetUserData("user_data_option");
            d.IsStartPutOption = true;
        }
        if (d.IsStartPutOption && d.TimeGetOption > 0)
        {
            d.IsStartPutOption = false;
            if (d.IsNeedPutOption)
            {
                setNotice("上传用户设置");
                net.DoPutOption();
            }
            d.IsStartGetLearned = true;
        }
        if (d.IsStartGetLearned && (d.IsNeedPutOption ? d.TimePutOption > 0 : d.TimeGetOption > 0))
        {
            d.IsStartGetLearned = false;
            setNotice("获取已学汉字");
            net.DoGetUserData("user_data_learned");
            d.IsStartPutLearned = true;
        }
        if (d.IsStartPutLearned && d.TimeGetLearned > 0)
        {
            d.IsStartPutLearned = false;
            beforePutLearned?.Invoke();
            if (d.IsNeedPutLearned)
            {
                if (beforePutLearned == null) setNotice("上传已学汉字");
                net.DoPutLearned(d.NeedPutLearnedText);
            }
            d.IsStartRun = true;
        }
    }

    /// <summary>Whether the last step's answer is in, so the screen may end the sequence.</summary>
    public static bool IsDone(VelkData d) => d.IsStartRun && (d.IsNeedPutLearned ? d.TimePutLearned > 0 : d.TimeGetLearned > 0);
}
