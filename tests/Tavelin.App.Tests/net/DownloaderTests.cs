/*
 * Runs VelkGameDownloader inside a headless application and checks the file on disk, the
 * callbacks, the outcome flags and the stored check time. A test builds a downloader from an
 * address, a package directory and a number, asks IsNeedDownLoad or calls StartDownload, then
 * steps frames with PumpUntil until a flag turns. The number selects the settings key of the
 * stored time, so the number given to StoredTime must match the downloader's. The plain success
 * and the 404 run against the shared RealServer; the others build their application on a
 * FakeServer, which can cut, delay or replace an answer.
 */
using System.IO.Compression;
using System.Text;
using Tavelin.App.net;

namespace Tavelin.App.Tests.net;

/// <summary>Package downloads from the real server and from scripted failures, on real files.</summary>
public sealed class DownloaderTests : IClassFixture<RealServer>, IDisposable
{
    private const string PackageName = "characterinfo003.ab";
    /// <summary>
    /// The fixture is shared by the tests of this class, while xUnit builds a new instance, and so
    /// a new _fake and _package, for each test.
    /// </summary>
    private readonly RealServer _server;
    private readonly FakeServer _fake = new();
    /// <summary>
    /// Zip entries carry their creation time, so the packages of two instances need not be equal
    /// byte for byte, even with the same asset bytes.
    /// </summary>
    private readonly byte[] _package = Package(300_000);

    public DownloaderTests(RealServer server)
    {
        _server = server;
        // Rewritten for each test so that the served file equals this instance's _package. The
        // directory exists by now, because the fixture's InitializeAsync runs before this
        // constructor.
        File.WriteAllBytes(Path.Combine(_server.AssetsDirectory, PackageName), _package);
    }

    /// <summary>A valid package with one bytes asset of the given size.</summary>
    private static byte[] Package(int assetBytes)
    {
        var body = new byte[assetBytes];
        // The fixed seed gives the same asset bytes on each run.
        new Random(3).NextBytes(body);
        using var memory = new MemoryStream();
        // The block must end before ToArray: the zip directory is written when the archive is
        // disposed, and without it the bytes are no valid package.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // This using has to close the manifest at once, since an archive in Create mode allows
            // just one open entry at a time.
            using (var manifest = zip.CreateEntry("manifest.json").Open())
                manifest.Write(Encoding.UTF8.GetBytes("{\"format\": 1, \"name\": \"characterinfo003\", \"assets\": [{\"name\": \"3Strokes\", \"kind\": \"bytes\", \"entry\": \"bytes/3Strokes.gif\"}]}"));
            // Stored uncompressed, so the package is at least as long as the asset: a little over
            // 300,000 bytes for _package.
            using var entry = zip.CreateEntry("bytes/3Strokes.gif", CompressionLevel.NoCompression).Open();
            entry.Write(body);
        }
        return memory.ToArray();
    }

    public void Dispose() => _fake.Dispose();

    /// <summary>
    /// Builds the path without creating it. Tests that need a file in place before the download
    /// create the directory themselves.
    /// </summary>
    private static string PackageDirectory(TestApp app) => Path.Combine(app.Headless.DataDirectory, "AssetBundles", "Tavelin", "201", "Android");

    private string PackageUrl(string name = PackageName) => _server.BaseUrl + "/Download/AssetBundles/Tavelin/201/Android/" + name;

    /// <summary>
    /// A key that was never set reads as 0, the same as a cleared time.
    /// </summary>
    private static long StoredTime(TestApp app, int number) =>
        long.Parse(app.Host.Settings.GetString(VelkGameDownloader.DownloadTimeKey(number), "0"));

    [Fact]
    public void A_download_lands_whole_and_the_callback_runs_before_success_shows()
    {
        using var app = _server.NewApp();
        var downloader = new VelkGameDownloader(app.Data, PackageUrl(), PackageDirectory(app), 3);
        Assert.Equal(PackageDirectory(app) + "/characterinfo003.ab", downloader.saveFilePath);
        Assert.True(downloader.IsNeedDownLoad(out var message, VelkGameDownloader.UnknownSize));
        Assert.Equal("", message);
        // Stays null if the callback never runs; Assert.False fails on null too, so the check
        // below proves both that it ran and that success was not yet showing.
        bool? successSeenInCallback = null;
        downloader.StartDownload(() => successSeenInCallback = downloader.IsDownloadSuccess(), _ => { });
        // Waiting for either flag lets a failed download end the wait at once instead of using up
        // the 30 seconds.
        Assert.True(app.PumpUntil(() => downloader.IsDownloadSuccess() || downloader.IsDownloadFail()));
        Assert.True(downloader.IsDownloadSuccess());
        Assert.False(successSeenInCallback);
        // The started flag stays set after the download has finished.
        Assert.True(downloader.IsStartDownload());
        Assert.Equal(_package, File.ReadAllBytes(downloader.saveFilePath));
        // The listing must hold just the package, so a temporary file left beside it fails the
        // test.
        Assert.Equal(new[] { PackageName }, Directory.GetFiles(PackageDirectory(app)).Select(Path.GetFileName));
        Assert.Equal((1f, _package.LongLength), (downloader.GetProcess(), downloader.GetCurrentLength()));
        // The stamp is taken during the download and the clock may have moved since, hence the two
        // seconds of slack.
        Assert.InRange(StoredTime(app, 3), app.Data.GetTimeStamp() - 2, app.Data.GetTimeStamp());
    }

    [Fact]
    public void A_refused_download_keeps_the_old_file_and_reports_the_error()
    {
        using var app = _server.NewApp();
        Directory.CreateDirectory(PackageDirectory(app));
        // No test puts a file of this name in the server's assets, so the real server answers 404.
        var target = Path.Combine(PackageDirectory(app), "characterinfo099.ab");
        File.WriteAllText(target, "old package");
        // A non-zero start value makes the clearing visible: the refused download must turn 5 into
        // 0.
        app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(99), "5");
        var downloader = new VelkGameDownloader(app.Data, PackageUrl("characterinfo099.ab"), PackageDirectory(app), 99);
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail()));
        Assert.Contains("404", error);
        Assert.False(downloader.IsDownloadSuccess());
        Assert.Equal("old package", File.ReadAllText(target));
        Assert.Equal(0, StoredTime(app, 99));
    }

    [Fact]
    public void A_connection_dropped_mid_body_leaves_no_partial_package()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        // The server announces 6000 bytes, sends 5000 and drops the connection, so the body ends
        // early although the status is 200.
        _fake.TruncateBodies = true;
        _fake.Reply(200, new string('x', 5000));
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo004.ab", PackageDirectory(app), 4);
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail()));
        Assert.NotNull(error);
        // Extra frames give a late write the chance to show up before the directory is listed.
        app.PumpFor(0.1);
        // GetFiles throws on a missing directory, so this also requires that the downloader
        // created it although the download failed.
        Assert.Empty(Directory.GetFiles(PackageDirectory(app)));
        Assert.True(downloader.IsNeedDownLoad(out _, VelkGameDownloader.UnknownSize));
    }

    [Fact]
    public void Abort_stops_without_flags_and_clears_the_stored_time()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        // The three-second delay keeps the answer outstanding while Abort is called.
        _fake.Answer = _ => (200, "body", TimeSpan.FromSeconds(3));
        app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(5), "123");
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo005.ab", PackageDirectory(app), 5);
        var called = false;
        downloader.StartDownload(() => called = true, _ => called = true);
        // FakeServer records a request before it waits out the delay, so a recorded request means
        // the download is in flight.
        app.PumpUntil(() => !_fake.Requests.IsEmpty);
        downloader.Abort();
        app.PumpFor(0.3);
        // An aborted download counts as started but neither succeeded nor failed, and neither
        // callback runs.
        Assert.Equal((true, false, false, false), (downloader.IsStartDownload(), downloader.IsDownloadSuccess(), downloader.IsDownloadFail(), called));
        Assert.Equal(0, StoredTime(app, 5));
        Assert.False(File.Exists(downloader.saveFilePath));
    }

    /// <summary>
    /// None of these addresses ends in a usable file name: the last segment holds encoded
    /// separators, is empty, or is a dot-dot, plain or encoded.
    /// </summary>
    [Theory]
    [InlineData("/p/..%2F..%2F..%2Fevil.ab")]
    [InlineData("/p/..%5C..%5Cevil.ab")]
    [InlineData("/p/")]
    [InlineData("/p/..")]
    [InlineData("/p/%2E%2E")]
    public void A_hostile_address_never_writes_and_fails_clearly(string path)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        var packages = PackageDirectory(app);
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + path, packages, 6);
        // No file exists here, yet the answer is false: a non-empty message means the address
        // itself was rejected, which comes before the rule that a missing file needs a download.
        Assert.False(downloader.IsNeedDownLoad(out var message, 10));
        Assert.NotEqual("", message);
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail()));
        // StartDownload reports the same text through its error callback, so a caller that skips
        // the check learns the same reason.
        Assert.Equal(message, error);
        Assert.Empty(_fake.Requests);
        // Searches the whole data directory, not just the package directory, so a file written
        // further up the tree is found as well.
        Assert.Empty(Directory.EnumerateFileSystemEntries(app.Headless.DataDirectory, "*.ab", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Two absolute addresses with other schemes and one bare file name without a scheme; each must
    /// give a null name and a stated problem.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/characterinfo001.ab")]
    [InlineData("characterinfo001.ab")]
    public void Only_http_addresses_are_fetched(string address)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        Assert.Null(VelkGameDownloader.FileNameFromAddress(address, out var problem));
        Assert.NotNull(problem);
    }

    [Theory]
    // stored time (seconds before now; null = never), file on disk, size on the server (relative to the file's; null = unknown), expected
    [InlineData(600L, "package", 1L, false)]     // checked ten minutes ago: trusted whatever its size
    [InlineData(null, "package", 0L, false)]
    [InlineData(null, "package", 1L, true)]
    [InlineData(null, "package", null, false)]
    [InlineData(null, "empty", null, true)]
    [InlineData(null, "junk", null, true)]       // a kept error page is no package: fetched again
    [InlineData(null, "junk", 0L, true)]
    [InlineData(3601L, "package", 1L, true)]     // the hour is over
    [InlineData(-7200L, "package", 1L, true)]    // a time ahead of the clock does not hold the gate shut
    public void The_check_runs_at_most_once_an_hour_and_refetches_what_is_no_package(long? storedAgo, string file, long? serverDelta, bool expected)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        Directory.CreateDirectory(PackageDirectory(app));
        var path = Path.Combine(PackageDirectory(app), "characterinfo007.ab");
        // Package(10) is a small but valid archive, "junk" is readable text that is no archive,
        // and any other value writes a file of zero bytes.
        File.WriteAllBytes(path, file switch { "package" => Package(10), "junk" => Encoding.ASCII.GetBytes("<html>please sign in to this network</html>"), _ => [] });
        var length = new FileInfo(path).Length;
        var now = app.Data.GetTimeStamp();
        // With null the key stays unset. A negative value lands in the future: -7200 stores now +
        // 7200.
        if (storedAgo is { } ago) app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(7), (now - ago).ToString());
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo007.ab", PackageDirectory(app), 7);
        // The server size is given relative to the real length: a delta of 1 means one byte more
        // than the file on disk, 0 the same size.
        Assert.Equal(expected, downloader.IsNeedDownLoad(out var message, serverDelta is { } d ? length + d : VelkGameDownloader.UnknownSize));
        Assert.Equal("", message);
        // Only the check made 600 seconds ago is still valid and keeps its time. In the other rows
        // the check really ran and stamps the current time, even where it found that a download is
        // needed.
        Assert.Equal(storedAgo == 600 ? now - 600 : now, StoredTime(app, 7));
        // The check itself deletes a junk file, while an empty one stays on disk although it also
        // needs a download.
        Assert.Equal(file != "junk", File.Exists(path));
    }

    [Theory]
    [InlineData("captive portal page", VelkGameDownloader.Failure.Incomplete)]
    [InlineData("empty body", VelkGameDownloader.Failure.Incomplete)]
    [InlineData("cut body", VelkGameDownloader.Failure.Incomplete)]
    [InlineData("503", VelkGameDownloader.Failure.Server)]
    [InlineData("404", VelkGameDownloader.Failure.Server)]
    [InlineData("no server", VelkGameDownloader.Failure.Network)]
    public void A_bad_download_is_never_kept_and_the_next_try_fetches_again(string answer, VelkGameDownloader.Failure kind)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        // Latin-1 turns each byte into one char, so the slice below covers the first 100,000
        // package bytes. FakeServer then encodes the text as UTF-8, where chars from 0x80 up take
        // two bytes.
        var latin1 = Encoding.Latin1.GetString(_package);
        _fake.TruncateBodies = answer == "cut body";
        _fake.Answer = _ => answer switch
        {
            "captive portal page" => (200, "<html><a href=/login>Log in</a></html>", TimeSpan.Zero),
            "empty body" => (200, "", TimeSpan.Zero),
            "cut body" => (200, latin1[..100_000], TimeSpan.Zero),
            "503" => (503, "busy", TimeSpan.Zero),
            _ => (404, "", TimeSpan.Zero),
        };
        // FreePort releases the port before returning it, so nothing listens there and the
        // connection is refused.
        var address = answer == "no server" ? $"http://127.0.0.1:{FakeServer.FreePort()}/p/characterinfo009.ab" : _fake.BaseUrl + "/p/characterinfo009.ab";
        var downloader = new VelkGameDownloader(app.Data, address, PackageDirectory(app), 9);
        Assert.True(downloader.IsNeedDownLoad(out _, VelkGameDownloader.UnknownSize));
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail() || downloader.IsDownloadSuccess()));
        // The answer is passed as the message, so a failing row names its case.
        Assert.True(downloader.IsDownloadFail(), answer);
        Assert.Equal(kind, downloader.failure);
        Assert.NotNull(error);
        app.PumpFor(0.1);
        Assert.Empty(Directory.GetFiles(PackageDirectory(app)));
        Assert.Equal(0, StoredTime(app, 9));
        // A new downloader has no memory of the failed try, so the need must follow from the disk
        // and the stored time alone.
        Assert.True(new VelkGameDownloader(app.Data, address, PackageDirectory(app), 9).IsNeedDownLoad(out _, VelkGameDownloader.UnknownSize));
    }

    [Fact]
    public void A_missing_file_always_needs_a_download()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // A stamp of this very moment would normally skip the check for an hour; a missing file
        // must override it.
        app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(8), app.Data.GetTimeStamp().ToString());
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo008.ab", PackageDirectory(app), 8);
        Assert.True(downloader.IsNeedDownLoad(out _, 10));
    }
}
