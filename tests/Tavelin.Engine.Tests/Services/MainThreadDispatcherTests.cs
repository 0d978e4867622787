/*
 * Proves that work given to the dispatcher runs on the thread that steps the frames, for posted
 * actions and for code after an await. The test's own thread plays the frame thread, because it
 * calls Headless.Step.
 */
namespace Tavelin.Engine.Tests.Services;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly TestScene _world = new(_ => { });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread_at_the_next_frame()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var t = new Thread(() => _world.Host.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join guarantees that the post has happened, so -1 below means the action is waiting for
        // a frame.
        t.Join();
        Assert.Equal(-1, ranOn);
        _world.Headless.Step();
        Assert.Equal(frameThread, ranOn);
    }

    [Fact]
    public void An_await_begun_in_a_frame_continues_on_the_frame_thread()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var after = -1;
        async Task Work()
        {
            await Task.Run(() => { }).ConfigureAwait(true);
            after = Environment.CurrentManagedThreadId;
        }
        Task? task = null;
        // Starting Work inside a frame lets its await capture the frame's context; the
        // continuation then needs a further Step.
        _world.Host.Dispatcher.Post(() => task = Work());
        // the background part needs a thread-pool thread, which a busy test run may be slow to give
        for (var i = 0; i < 30_000 && task is not { IsCompleted: true }; i++) { _world.Headless.Step(); Thread.Sleep(1); }
        Assert.True(task is { IsCompleted: true });
        Assert.Equal(frameThread, after);
    }
}
