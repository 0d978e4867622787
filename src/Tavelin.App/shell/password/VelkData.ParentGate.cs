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
        MyLoadScene("ScenePassword");
    }
}
