/*
 * Tries three sources in turn for the 16 key bytes: the setting, the key file under the data
 * directory, and a newly drawn key written to that file. A malformed setting or file is logged and
 * the next source is tried. An I/O or access failure still yields a key, but an unsaved one.
 */
using System.Security.Cryptography;
using System.Text;
using Tavelin.Engine.Services;

namespace Tavelin.App.core;

/// <summary>
/// The key of the stored password: the "AesKey" setting when given (16 ASCII characters), otherwise a random
/// key made once per installation and kept in a file only the user can read.
/// </summary>
public static class StoredPasswordKey
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static byte[] Load(string setting, string dataDirectory, ILog log)
    {
        // Accepts '!' to '~' only, so a space inside the setting rules it out, and each character
        // becomes exactly one byte.
        if (setting.Length == 16 && setting.All(c => c is > ' ' and < (char)127)) return Encoding.ASCII.GetBytes(setting);
        if (setting.Length > 0) log.Error("the AesKey setting is not 16 ASCII characters; using the installation key");
        var path = Path.Combine(dataDirectory, "keys", "password.key");
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 16 && text.All(c => c is > ' ' and < (char)127)) return Encoding.ASCII.GetBytes(text);
                log.Error("the installation key file is damaged; a new key is made and stored passwords read as \"error\"");
            }
            var key = new string(Enumerable.Range(0, 16).Select(_ => Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]).ToArray());
            OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // Permissions are narrowed while the file is still empty, before any key byte is
                // written.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                var bytes = Encoding.ASCII.GetBytes(key);
                f.Write(bytes);
                // Forces the bytes to disk before the rename, so a crash should not leave an empty
                // file under the final name.
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return Encoding.ASCII.GetBytes(key);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the installation key cannot be stored ({ex.Message}); passwords are kept for this run only");
            // Nothing remembers these bytes, so a second call here returns a different key.
            return RandomNumberGenerator.GetBytes(16);
        }
    }
}
