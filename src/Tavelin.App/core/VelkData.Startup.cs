namespace Tavelin.App.core;

// Re-arming of the startup and login sequences.
public sealed partial class VelkData
{
    /// <summary>Arms the sequence of server calls from the version check on; keeps the login type and token.</summary>
    public void InitNetwork()
    {
        IsStartAllProcess = true;
        IsStartCheckVersion = true;
        IsStartLogin = IsStartGetOption = IsStartPutOption = IsStartGetLearned = IsStartPutLearned = IsStartRun = false;
        IsNoticeError = true;
        TimeCheckVersion = TimeLogin = TimeGetScore = TimePutScore = TimeGetOption = TimePutOption = TimeGetLearned = TimePutLearned = 0;
        MyUserID = 0;
        IsNetWorkGood = true;
        NetWorkMessage = "";
        IsLoginSucess = false;
        IsNeedPutOption = IsNeedPutLearned = false;
        NeedPutLearnedText = "";
    }
}
