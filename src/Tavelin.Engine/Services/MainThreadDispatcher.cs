using System.Collections.Concurrent;

namespace Tavelin.Engine.Services;

/// <summary>
/// Brings work from other threads (HTTP answers, WebSocket frames) onto the frame thread. Installed as the
/// frame thread's synchronization context, so an awaited call continues there too.
/// </summary>
public sealed class MainThreadDispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly ILog _log;

    public MainThreadDispatcher(ILog log) => _log = log;

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue((_ => action(), null));

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what has been posted so far; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        var n = _queue.Count;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (n-- > 0 && _queue.TryDequeue(out var item))
            {
                try { item.Callback(item.State); }
                catch (Exception ex) { _log.Error($"dispatched callback failed: {ex.GetType().Name}: {ex.Message}"); }
            }
        }
        finally { SetSynchronizationContext(previous); }
    }
}
