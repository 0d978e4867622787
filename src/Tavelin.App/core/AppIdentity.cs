namespace Tavelin.App.core;

/// <summary>The application's one name, as the window, the screens and the server's pages show it.</summary>
public static class AppIdentity
{
    public const string Name = "Tavelin 识字";
}
