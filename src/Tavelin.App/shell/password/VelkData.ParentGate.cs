namespace Tavelin.App.core;

// The settings and report buttons of several screens lead through the parent gate in the same way.
public sealed partial class VelkData
{
    /// <summary>Opens the parent gate in front of the settings screen; both ways come back to the open screen.</summary>
    public void OpenSettingsBehindParentGate() => OpenBehindParentGate("SceneOption", back => JumpSceneNameAfterOption = back);

    /// <summary>Opens the parent gate in front of the learning report; both ways come back to the open screen.</summary>
    public void OpenReportBehindParentGate() => OpenBehindParentGate("SceneReport", back => JumpSceneNameAfterReport = back);

    private void OpenBehindParentGate(string target, Action<string> setWayBack)
    {
        var current = MyGetCurrentScene();
        JumpSceneNameAfterPasswordGiveup = current;
        JumpSceneNameAfterPasswordCorrect = target;
        setWayBack(current);
        // The report is at most one tap away: its charts' library loads while the parent answers.
        learn.report.ReportCharts.WarmUp(learn.report.ReportCharts.ShippedFontFile(Host.Resources.Root));
        MyLoadScene("ScenePassword");
    }
}
