using System.Diagnostics;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Platform;

/// <summary>Opens web addresses in the desktop's browser (xdg-open); only http and https addresses are passed on.</summary>
public sealed class SystemBrowser : IBrowser
{
    public const int WaitMilliseconds = 1500;
    private readonly ILog _log;
    private readonly string _opener;

    public SystemBrowser(ILog log, string opener = "xdg-open")
    {
        _log = log;
        _opener = opener;
    }

    /// <summary>
    /// Text that is no absolute address stops at TryCreate, so the null uri is not read. A file:
    /// address parses but fails the scheme test, leaving uri set although the result is false.
    /// </summary>
    public static bool IsAllowed(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsAllowed(url, out var uri))
        {
            _log.Error("browser: only http and https addresses are opened");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
            psi.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(psi);
            if (p == null) return false;
            // xdg-open exits at once with an error when it finds no browser; a browser that stays open has started.
            if (!p.WaitForExit(WaitMilliseconds)) return true;
            if (p.ExitCode == 0) return true;
            _log.Error($"browser: {_opener} ended with code {p.ExitCode}");
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"browser: {_opener} cannot be started: {ex.Message}");
            return false;
        }
    }
}
