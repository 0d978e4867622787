namespace Tavelin.App.core;

// The screen operations every screen uses.
public sealed partial class VelkData
{
    /// <summary>Called first by every screen: stops the shared voice player and the music.</summary>
    public void MySceneInit()
    {
        try
        {
            MyPlayStopAll();
            BGAudioStop();
        }
        catch (Exception ex) { MyErrorException("VelkData1671", ex); }
    }

    public void MyLoadScene(string sceneName)
    {
        try { Host.LoadScene(sceneName); }
        catch (Exception ex) { MyErrorException("VelkData1731", ex); }
    }

    public string MyGetCurrentScene()
    {
        try { return Host.CurrentSceneName; }
        catch (Exception ex) { MyErrorException("VelkData1749", ex); return "error"; }
    }
}
