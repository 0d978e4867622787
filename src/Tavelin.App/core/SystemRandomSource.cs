/*
 * Draws from one Random; a seed makes the sequence repeatable, and an empty range yields min.
 */
namespace Tavelin.App.core;

public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource() => _random = new Random();
    public SystemRandomSource(int seed) => _random = new Random(seed);

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
