using System.IO.Compression;
using System.Text;
using Tavelin.App.core;

namespace Tavelin.App.Tests.core.Fixtures;

/// <summary>Places shipped, damaged and hostile package files where the application looks for them.</summary>
public static class PackageFiles
{
    public static string ShippedDirectory
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets", "Packages");
                if (Directory.Exists(candidate)) return candidate;
            }
            throw new DirectoryNotFoundException("assets/Packages");
        }
    }

    /// <summary>Copies a shipped package (by its file name) into the package directory under the given number.</summary>
    public static string Install(VelkData data, string shippedFile, int packageNumber)
    {
        var target = data.GetPackageFilePath(packageNumber);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(ShippedDirectory, shippedFile), target, overwrite: true);
        return target;
    }

    public static string Write(VelkData data, int packageNumber, byte[] bytes)
    {
        var target = data.GetPackageFilePath(packageNumber);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        return target;
    }

    /// <summary>A ZIP with a valid manifest whose one asset lives at the given entry path.</summary>
    public static byte[] ZipWithEntry(string entryPath)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifest = "{\"format\":1,\"name\":\"characterinfo003\",\"assets\":[{\"name\":\"1Glyph\",\"kind\":\"bytes\",\"entry\":\"" + entryPath + "\"}]}";
            using (var w = zip.CreateEntry("manifest.json").Open()) w.Write(Encoding.UTF8.GetBytes(manifest));
            using (var w = zip.CreateEntry(entryPath).Open()) w.Write("escaped"u8);
        }
        return ms.ToArray();
    }
}
