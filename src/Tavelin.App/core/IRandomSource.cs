namespace Tavelin.App.core;

/// <summary>Uniform random integers; tests inject a fixed sequence.</summary>
public interface IRandomSource
{
    /// <summary>An integer from min (inclusive) to max (exclusive).</summary>
    int Range(int min, int max);
}
