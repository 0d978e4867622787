namespace Tavelin.App.core;

// The settings buttons of several screens lead through the parent gate in the same way.
public sealed partial class VelkData
{
    /// <summary>Opens the parent gate in front of the settings screen; both ways come back to the open screen.</summary>
    public void OpenSettingsBehindParentGate()
    {
        var current = MyGetCurrentScene();
        JumpSceneNameAfterPasswordGiveup = current;
        JumpSceneNameAfterPasswordCorrect = "SceneOption";
        JumpSceneNameAfterOption = current;
        // The report is one tap away from the settings; its charts' library loads while the parent answers.
        Tavelin.App.learn.report.ReportCharts.WarmUp(Tavelin.App.learn.report.ReportCharts.ShippedFontFile(Host.Resources.Root));
        MyLoadScene("ScenePassword");
    }

    /// <summary>Opens the parent gate in front of the learning report; both ways come back to the open screen.</summary>
    public void OpenReportBehindParentGate()
    {
        var current = MyGetCurrentScene();
        JumpSceneNameAfterPasswordGiveup = current;
        JumpSceneNameAfterPasswordCorrect = "SceneReport";
        JumpSceneNameAfterReport = current;
        // The charts' library loads while the parent answers.
        Tavelin.App.learn.report.ReportCharts.WarmUp(Tavelin.App.learn.report.ReportCharts.ShippedFontFile(Host.Resources.Root));
        MyLoadScene("ScenePassword");
    }
}
