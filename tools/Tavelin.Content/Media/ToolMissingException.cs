namespace Tavelin.Content.Media;

/// <summary>An external program the build needs is not installed.</summary>
public sealed class ToolMissingException(string tool, string hint)
    : Exception($"The program '{tool}' is needed but was not found on PATH. {hint}")
{
    public string Tool { get; } = tool;
}
