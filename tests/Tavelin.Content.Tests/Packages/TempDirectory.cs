/*
 * Creates a uniquely named temporary folder and deletes it on Dispose, ignoring an IOException.
 */
namespace Tavelin.Content.Tests.Packages;

public sealed class TempDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tavelin-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
