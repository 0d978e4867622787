namespace Tavelin.Server.Content;

/// <summary>Outcome of asking for a package: a complete file, an unknown name, or a build that could not be done.</summary>
internal sealed record PackageLookup(string? FilePath, bool Unknown, string? Failure)
{
    public static PackageLookup Found(string path) => new(path, false, null);

    public static readonly PackageLookup NotFound = new(null, true, null);

    public static PackageLookup Unavailable(string reason) => new(null, false, reason);
}
