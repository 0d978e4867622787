using Tavelin.Engine.Host;

namespace Tavelin.App;

/// <summary>The application's entry: registers its screens and templates on a host and opens the first screen.</summary>
public static class TavelinApplication
{
    /// <summary>Registers every screen and template; the desktop program and the tests both start here.</summary>
    public static void Configure(GameHost host)
    {
    }

    /// <summary>Opens the first screen and runs the start hooks.</summary>
    public static void Start(GameHost host)
    {
        host.LoadSceneNow("ScenePassword");
    }
}
