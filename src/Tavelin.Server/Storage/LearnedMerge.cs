namespace Tavelin.Server.Storage;

/// <summary>The merge rule of learned lists: union per "v", the larger "t" wins and the stored entry wins a tie.</summary>
internal static class LearnedMerge
{
    /// <summary>One entry per "v" in order of first appearance, holding the largest "t" of the upload (the first on a tie).</summary>
    public static IReadOnlyList<LearnedEntry> Dedupe(IReadOnlyList<LearnedEntry> entries)
    {
        var index = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        var result = new List<LearnedEntry>(entries.Count);
        foreach (var entry in entries)
        {
            if (!index.TryGetValue(entry.V, out var at))
            {
                index[entry.V] = result.Count;
                result.Add(entry);
            }
            else if (entry.TimeValue > result[at].TimeValue)
            {
                result[at] = entry;
            }
        }
        return result;
    }
}
