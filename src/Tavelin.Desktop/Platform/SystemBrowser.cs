/*
 * Hands a web address to an external opener program once it passes the scheme and host check. Open
 * returns true when a process was started, which says nothing about whether a page appeared; a
 * refused address or a failed start is logged and gives false.
 */
using System.Diagnostics;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Platform;

/// <summary>Opens web addresses in the desktop's browser (xdg-open); only http and https addresses are passed on.</summary>
public sealed class SystemBrowser : IBrowser
{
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
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"browser: {_opener} cannot be started: {ex.Message}");
            return false;
        }
    }
}
