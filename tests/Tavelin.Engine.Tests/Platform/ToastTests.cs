/*
 * Shows toasts on a headless host and reads the texts on screen to check how long they last, that
 * a new one replaces the old, and that they ignore taps.
 */
using Tavelin.Engine.Platform;

namespace Tavelin.Engine.Tests.Platform;

public sealed class ToastTests : IDisposable
{
    private readonly TestScene _world = new(_ => { });

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_toast_shows_over_a_scene_change_then_fades_away()
    {
        Toast.Show(_world.Host, "图片已保存");
        _world.Host.Registry.Register("SceneOther", _ => { });
        _world.Host.LoadScene("SceneOther");
        _world.Headless.Advance(1f);
        Assert.Contains("图片已保存", _world.Headless.TextsOnScreen());
        // 3.5 s in all since the toast was shown, by which time it must be gone.
        _world.Headless.Advance(2.5f);
        Assert.DoesNotContain("图片已保存", _world.Headless.TextsOnScreen());
    }

    [Fact]
    public void A_new_toast_replaces_the_one_showing_and_takes_no_taps()
    {
        Toast.Show(_world.Host, "一");
        Toast.Show(_world.Host, "二");
        _world.Headless.Step();
        Assert.Equal(new[] { "二" }, _world.Headless.TextsOnScreen());
        var toast = _world.Host.Find("ToastCanvas/Toast")!;
        // Aims at the middle of the toast, where it would take focus if it could be hit.
        _world.Headless.TapAt(toast.WorldRect.Center);
        Assert.Null(_world.Host.Focus);
    }
}
