/*
 * Sums the persistent clock's unscaled time, not deltaTime, to drive its node's alpha.
 */
using Tavelin.Engine.Nodes;

namespace Tavelin.Engine.Platform;

/// <summary>Holds a toast, fades it out, then removes it.</summary>
internal sealed class ToastFade : Component
{
    private const float FadeSeconds = 0.4f;
    private float _elapsed;

    public float Seconds { get; set; } = Toast.DefaultSeconds;

    public override void Update(float deltaTime)
    {
        _elapsed += Host.Persistent.Clock.UnscaledDeltaTime;
        if (_elapsed <= Seconds) return;
        // With Seconds at 2.5, 2.7 elapsed gives fade 0.5 and alpha 0.5; near 2.9 the node is
        // destroyed.
        var fade = (_elapsed - Seconds) / FadeSeconds;
        if (fade >= 1) { Node.Destroy(); return; }
        Node.Alpha = 1 - fade;
    }
}
