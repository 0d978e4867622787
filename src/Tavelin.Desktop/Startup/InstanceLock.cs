using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Startup;

/// <summary>
/// The lock file next to settings.db that one running copy of the program holds for its whole run. The kernel
/// lets it go when the process ends, however it ends, so a crash never leaves a stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    // What .NET reports when the advisory lock is held by someone else (errno EWOULDBLOCK; Windows' sharing violation).
    private const int WouldBlockLinux = 11, WouldBlockMac = 35, SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    public enum Outcome { Held, Busy, Unavailable }

    /// <summary>
    /// Takes the lock, trying again for <paramref name="wait"/> while another copy holds it (a copy that is just
    /// closing). Unavailable: the folder cannot hold a lock file (the store then cannot be written either).
    /// </summary>
    public static Outcome TryTake(string path, TimeSpan wait, out InstanceLock? taken)
    {
        taken = null;
        var tries = Math.Max(1, (int)(wait.TotalMilliseconds / 100));
        for (var i = 0; ; i++)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix: a second open of the file fails while it is held.
                var f = new FileStream(path, OwnerOnlyFiles.Options(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                taken = new InstanceLock(f);
                return Outcome.Held;
            }
            catch (IOException ex) when (ex.HResult is WouldBlockLinux or WouldBlockMac or SharingViolation)
            {
                if (i + 1 >= tries) return Outcome.Busy;
                Thread.Sleep(100);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Outcome.Unavailable;
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
