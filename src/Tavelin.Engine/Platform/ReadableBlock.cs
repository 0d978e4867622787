namespace Tavelin.Engine.Platform;

/// <summary>One piece of a page's readable text, in page order.</summary>
public readonly record struct ReadableBlock(ReadableBlockKind Kind, string Text);
