using Tavelin.App.core;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.exam.pirates;

/// <summary>
/// Bobs a floating object up and down around its laid-out height. It counts frames, not time, so the waves
/// go on while the screen is paused.
/// </summary>
public sealed class ShipFloat : Component
{
    public bool IsFloat;
    public float OffsetMax = 50;
    public float offsetStep = 2;
    public float currOffset;

    public override void Start() => IsFloat = true;

    public override void Update(float deltaTime)
    {
        if (!IsFloat) return;
        try
        {
            currOffset += offsetStep;
            // Layout y grows downward: up is a smaller y.
            Node.AnchoredPosition -= new System.Numerics.Vector2(0, offsetStep);
            if (MathF.Abs(currOffset) >= OffsetMax) offsetStep = -offsetStep;
        }
        catch (Exception ex) { VelkData.Instance(Host).MyErrorException("ShipFloat40", ex); }
    }
}
