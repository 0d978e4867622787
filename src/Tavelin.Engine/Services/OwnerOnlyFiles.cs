namespace Tavelin.Engine.Services;

/// <summary>
/// Data folders and files of the program are for the user alone (0700 / 0600): they hold the child's progress,
/// the login token and the stored password.
/// </summary>
public static class OwnerOnlyFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder and any missing parents as 0700; an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>Options that create a file as 0600.</summary>
    public static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        var o = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.Open) o.UnixCreateMode = FileMode;
        return o;
    }

    /// <summary>
    /// Narrows a regular file made by an earlier version to 0600. Links and devices are left alone: the mode of
    /// whatever they point at is not ours to change. Never throws.
    /// </summary>
    public static void Narrow(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var info = new FileInfo(path);
            // Device nodes live under /dev (a log sent to /dev/null, say); .NET cannot tell them from files.
            if (!info.Exists || info.LinkTarget != null || info.FullName.StartsWith("/dev/", StringComparison.Ordinal)) return;
            if ((info.UnixFileMode & ~FileMode) != 0) info.UnixFileMode &= FileMode;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
    }
}
