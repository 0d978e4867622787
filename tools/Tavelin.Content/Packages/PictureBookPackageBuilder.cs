using Tavelin.Content.Media;

namespace Tavelin.Content.Packages;

/// <summary>Builds a picture-book package: one picture and one spoken page per page of the book.</summary>
public static class PictureBookPackageBuilder
{
    /// <summary>The page texts of the two built-in picture books; "#" ends each page.</summary>
    public static readonly IReadOnlyDictionary<int, string> PageTexts = new Dictionary<int, string>
    {
        [10000] = "我有一个好妈妈, 还有一个好爸爸.#我们是幸福的一家人.#春天来了, 我和爸爸妈妈一起去春游.#",
        [10001] = "我是乖娃娃.#我听爸爸的话.#也听妈妈的话#",
    };

    /// <summary>The pages as the reader builds them: split at "#", empty pieces skipped.</summary>
    public static List<string> Pages(int bookId) =>
        PageTexts[bookId].Split('#').Where(piece => piece.Length > 0).ToList();

    public static void Build(PackageName name, string outputDirectory, TextWriter log)
    {
        int id = name.PictureBookId;
        var pages = Pages(id);
        var scenes = PictureBookPainter.ScenesOf(id);
        var assets = new List<PackageAsset>();
        for (int page = 1; page <= pages.Count; page++)
        {
            var scene = scenes[Math.Min(page, scenes.Length) - 1];
            assets.Add(PackageAsset.Create($"{id}_{page:D3}_Picture", AssetKind.Picture, PictureBookPainter.Paint(scene)));
            var sound = Path.Combine(Path.GetTempPath(), $"tavelin-page-{Guid.NewGuid():N}.ogg");
            try
            {
                SpeechVoice.Speak(pages[page - 1], sound);
                assets.Add(PackageAsset.Create($"{id}_{page:D3}_Sound", AssetKind.Sound, File.ReadAllBytes(sound)));
            }
            finally
            {
                File.Delete(sound);
            }
        }
        var path = Path.Combine(outputDirectory, name.FileName);
        PackageWriter.Write(path, name.BaseName, assets);
        log.WriteLine($"{name.FileName}: {pages.Count} pages, {new FileInfo(path).Length / 1024} KB");
    }
}
