namespace Tavelin.App.core;

/// <summary>Gives the listed numbers in turn (clamped into the asked range), for tests that fix the draws.</summary>
public sealed class FixedRandomSource : IRandomSource
{
    private readonly int[] _values;
    private int _next;

    public FixedRandomSource(params int[] values) => _values = values.Length == 0 ? new[] { 0 } : values;

    public int Range(int min, int max)
    {
        var v = _values[_next++ % _values.Length];
        return max <= min ? min : Math.Clamp(v, min, max - 1);
    }
}
