/*
 * Lets a component take wheel movement; PointerRouter calls the nearest one, from the hit node
 * upwards.
 */
namespace Tavelin.Engine.Input;

public interface IWheelHandler
{
    void OnWheel(float delta);
}
