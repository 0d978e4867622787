/*
 * Taps books on the shelf scene and follows each one through download to the reader, or to the
 * failure text when no server answers. Tests that need a download use the address of the
 * LocalServer fixture, which the class shares; the offline ones use a loopback port instead. Since
 * a download ends some steps after the tap, StepUntilAnswered waits for a condition before the
 * results are checked.
 */
using Tavelin.App.account.picturebook;
using Tavelin.App.net;
using Tavelin.App.Tests.core.Fixtures;
using Tavelin.Engine.Host;
using Tavelin.Engine.Ui;

namespace Tavelin.App.Tests.account.picturebook;

/// <summary>The shelf against the companion server on loopback, which serves the shipped picture books.</summary>
public sealed class PictureBookShelfTests(LocalServer server) : IClassFixture<LocalServer>
{
    private static TestApp Start(string serverUrl) =>
        new(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["ServerUrl"] = serverUrl } });

    private static ScriptScenePictureBookSelect Shelf(TestApp app) =>
        app.Host.Find("Canvas")!.GetComponent<ScriptScenePictureBookSelect>()!;

    private static string DownloadText(TestApp app) =>
        app.Host.Find("Canvas/ButtonDownload/TextDownload")!.GetComponent<Label>()!.Text;

    [Fact]
    public void Choosing_a_book_downloads_it_and_opens_the_reader()
    {
        using var app = Start(server.BaseAddress);
        var target = app.Data.GetPackageFilePath(10001);
        app.Open(ScriptScenePictureBookSelect.SceneName);
        // The download button is hidden until a book is chosen, so its appearance after the tap
        // shows that the choice was taken.
        Assert.False(app.Host.Find("Canvas/ButtonDownload")!.Active);

        app.Headless.Tap("Canvas/ButtonCategory02");
        Assert.Equal(1, app.Data.CurrentStudyPictureBookIndex);
        Assert.True(app.Host.Find("Canvas/ButtonDownload")!.Active);
        Assert.True(app.StepUntilAnswered(() => app.Scene == ScriptScenePictureBookShow.SceneName));

        // Comparing all bytes with the shipped package catches a cut or altered download that a
        // mere check for the file would let through.
        Assert.Equal(File.ReadAllBytes(Path.Combine(PackageFiles.ShippedDirectory, "picturebook002.ab")), File.ReadAllBytes(target));
        app.Headless.Step();
        var reader = app.Host.Find("Canvas")!.GetComponent<ScriptScenePictureBookShow>()!;
        Assert.True(reader.IsBookAvailable);
        Assert.Equal("10001_001_Sound", app.Data.MyAudioSource!.Clip!.Name);
        Assert.Contains(app.Headless.Log.Lines, l => l.Contains("绘本2下载完成", StringComparison.Ordinal));
    }

    [Fact]
    public void A_book_download_leaves_the_first_character_package_due_for_its_check()
    {
        using var app = Start(server.BaseAddress);
        app.Open(ScriptScenePictureBookSelect.SceneName);
        app.Headless.Tap("Canvas/ButtonCategory01");
        Assert.True(app.StepUntilAnswered(() => app.Scene == ScriptScenePictureBookShow.SceneName));

        // Download times are kept per package number. A missing entry reads as "0" through the
        // default, so package 1 must have no time while book 10000 must have one.
        Assert.Equal("0", app.Data.Host.Settings.GetString(VelkGameDownloader.DownloadTimeKey(1), "0"));
        Assert.NotEqual("0", app.Data.Host.Settings.GetString(VelkGameDownloader.DownloadTimeKey(10000), "0"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Offline_a_book_on_disk_still_opens_and_a_missing_one_says_the_download_failed(bool onDisk)
    {
        using var app = Start("http://127.0.0.1:9");
        if (onDisk) PackageFiles.Install(app.Data, "picturebook001.ab", 10000);
        app.Open(ScriptScenePictureBookSelect.SceneName);
        app.Headless.Tap("Canvas/ButtonCategory01");

        var shelf = Shelf(app);
        if (onDisk)
        {
            // With the package on disk, a server that cannot be reached must neither keep the
            // reader closed nor cost the user the file.
            Assert.True(app.StepUntilAnswered(() => app.Scene == ScriptScenePictureBookShow.SceneName));
            Assert.True(File.Exists(app.Data.GetPackageFilePath(10000)));
            return;
        }
        Assert.True(app.StepUntilAnswered(() => DownloadText(app) == ScriptScenePictureBookSelect.DownloadFailedText));
        // Thirty more steps give a wrongly started scene change time to show before the scene is
        // checked.
        app.Headless.Step(30);
        Assert.Equal(ScriptScenePictureBookSelect.SceneName, app.Scene);
        Assert.False(shelf.LoadScene);
        // A failed download must leave no file at the package path, since a file there could pass
        // for an installed book.
        Assert.False(File.Exists(app.Data.GetPackageFilePath(10000)));
    }

    [Fact]
    public void Return_goes_home()
    {
        using var app = Start("http://127.0.0.1:9");
        app.Open(ScriptScenePictureBookSelect.SceneName);
        app.Headless.Tap("Canvas/ButtonReturn");
        app.Headless.Step();
        Assert.Equal("SceneMain", app.Scene);
    }
}
