using System.Runtime.InteropServices;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Startup;

/// <summary>
/// Ctrl+C, SIGTERM and SIGQUIT ask the window to close on its next frame, so the settings are saved and the
/// companion server stopped as on a normal exit. A second signal, while that is under way, ends the process at once.
/// </summary>
public sealed class ProcessSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly ILog _log;
    private volatile bool _requested;

    public ProcessSignals(ILog log)
    {
        _log = log;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException) { }
        }
    }

    public bool StopRequested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return; // the default action: end now
        context.Cancel = true;
        _requested = true;
        _log.Info($"{context.Signal} received; closing");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
