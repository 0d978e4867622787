/*
 * RoutineRunner adds Seconds to the clock's time to get the wake time.
 */
namespace Tavelin.Engine.Routines;

public sealed record WaitSeconds(float Seconds);
