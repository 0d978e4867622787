using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.shell.load;

/// <summary>The packages that ship with the application, and their copy into the writable package directory.</summary>
public static class ShippedPackages
{
    /// <summary>The shipped-assets folder: the "ShippedAssets" setting, or Packages beside the resources.</summary>
    public static string Directory(GameHost host, AppSettings settings)
    {
        var configured = settings.Get("ShippedAssets");
        return configured.Length > 0 ? configured : Path.GetFullPath(Path.Combine(host.Resources.Root, "..", "Packages"));
    }

    /// <summary>Copies through a temporary file so a half-written package never stands under the real name; gives the error text or null.</summary>
    public static string? Copy(string source, string destination)
    {
        try
        {
            if (!File.Exists(source)) return "missing " + source;
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            var temporary = destination + ".part";
            File.Copy(source, temporary, overwrite: true);
            File.Move(temporary, destination, overwrite: false);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }
}
