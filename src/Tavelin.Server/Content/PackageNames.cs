namespace Tavelin.Server.Content;

/// <summary>The only package files the server hands out or builds, and where the client asks for them.</summary>
internal static class PackageNames
{
    public const string PackagePath = "AssetBundles/Tavelin/201/Android";
    public const string DownloadPrefix = "/Download/" + PackagePath + "/";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(
        Enumerable.Range(1, 13).Select(n => $"characterinfo{n:D3}.ab")
            .Concat(Enumerable.Range(1, 2).Select(n => $"picturebook{n:D3}.ab")),
        StringComparer.Ordinal);

    public static bool IsKnown(string? name) => name is not null && All.Contains(name);
}
