namespace Tavelin.Server.Storage;

/// <summary>One entry of a learned list: "v" the name in angle brackets, "t" its time or value as decimal text.</summary>
internal sealed record LearnedEntry(string V, string T)
{
    public long TimeValue => long.TryParse(T, out var value) ? value : 0;
}
