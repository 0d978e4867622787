/*
 * Builds headless apps for the learning tests, with the study list loaded and two packages copied
 * into the app's own folder. Progress is set by writing the stored learned and skipped lists and
 * loading the book data again, so screens opened afterwards read it as saved progress. The caller
 * owns the returned app and disposes it.
 */
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.learn;

/// <summary>Applications for the learning screens: the study list built, the shipped packages in place.</summary>
internal static class LearnFixture
{
    /// <summary>
    /// Climbs from the test binary's folder towards the root and takes the first assets/Packages
    /// that holds characterinfo001.ab. It looks for the file, so an empty folder of that name does
    /// not end the search.
    /// </summary>
    public static string RepoPackages()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "Packages");
            if (File.Exists(Path.Combine(candidate, "characterinfo001.ab"))) return candidate;
        }
        throw new InvalidOperationException("no shipped packages");
    }

    public static TestApp Start(Dictionary<string, string>? settings = null, bool copyPackages = true, bool sqlite = false)
    {
        // A server address that is never reached while the packages are on disk.
        settings ??= new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" };
        var app = new TestApp(new HeadlessOptions { AppSettings = settings, UseSqliteStore = sqlite });
        if (copyPackages)
        {
            var folder = PackageFolder(app);
            Directory.CreateDirectory(folder);
            // Packages 1 and 2 only; the download tests rely on package 3 being absent.
            foreach (var n in new[] { "characterinfo001.ab", "characterinfo002.ab" })
                File.Copy(Path.Combine(RepoPackages(), n), Path.Combine(folder, n), overwrite: true);
        }
        app.Data.LoadBookInfo();
        return app;
    }

    public static string PackageFolder(TestApp app) => app.Data.MyGetPersistentDataPath() + "/" + app.Data.MyGetPackagePath();

    /// <summary>Marks the entries before index as learned through the stored list, as finishing them would.</summary>
    public static void LearnUpTo(TestApp app, int index)
    {
        var d = app.Data;
        var names = new List<string>();
        for (var i = 0; i < index; i++)
            if (!d.MyCharacterList[i].isExam) names.Add(d.MyCharacterList[i].Name);
        SkipOrLearn(app, learned: names);
    }

    /// <summary>
    /// Replaces both lists, so a name left out is no longer learned or skipped, and null empties a
    /// list. Skipped names A and B are stored as "A#B#". The reload comes last, because the flags
    /// on the entries are read from the saved lists.
    /// </summary>
    public static void SkipOrLearn(TestApp app, IEnumerable<string>? learned = null, IEnumerable<string>? skipped = null)
    {
        var d = app.Data;
        var entries = VelkConfig.EmptyLearnedList;
        foreach (var n in learned ?? [])
            entries += ",{\"v\":\"<" + n + ">\",\"t\":\"100\"}";
        d.AllConfig.AdreadyStudyCharacters = entries;
        d.AllConfig.SkipCharacters = string.Concat((skipped ?? []).Select(s => s + "#"));
        d.AllConfig.SaveConfig(false);
        d.LoadBookInfo();
    }

    /// <summary>
    /// Finds the first character, not exam, of the given kind and package, or -1 if there is none.
    /// </summary>
    public static int IndexOfKind(VelkData d, int haveSpine, int package = 1)
    {
        for (var i = 0; i < d.MyCharacterList.Count; i++)
        {
            var e = d.MyCharacterList[i];
            if (!e.isExam && e.HaveSpine == haveSpine && e.ABFileNumber == package) return i;
        }
        return -1;
    }
}
