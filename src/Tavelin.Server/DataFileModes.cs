namespace Tavelin.Server;

/// <summary>
/// The server's data folder holds password hashes and login tokens: it and its database files are for the
/// owner only (0700 / 0600). Database files of an earlier version are narrowed; links are left alone.
/// </summary>
internal static class DataFileModes
{
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, Folder);
    }

    /// <summary>Makes the database file as 0600 before SQLite does (its journals take the file's mode), or narrows it.</summary>
    public static void PrepareDatabase(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!System.IO.File.Exists(path))
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = File })) { }
                return;
            }
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                var info = new FileInfo(path + suffix);
                if (info.Exists && info.LinkTarget == null && (info.UnixFileMode & ~File) != 0) info.UnixFileMode &= File;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the store's own open reports a folder it cannot use
        }
    }
}
