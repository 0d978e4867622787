/*
 * Drives VelkGameDownloader through its two stages: IsNeedDownLoad decides from the local file,
 * its size and a stored check time, and StartDownload fetches the package and reports through a
 * success or an error callback. The constructor places a package in the real server's asset
 * directory for the successful case; dropped, slow and refused transfers use FakeServer. Tests
 * pump frames until a state flag changes, then compare the flags, the files on disk and the stored
 * time. That time is kept in the settings under a key made from the package number, so a test must
 * use the same number for both.
 */
using Tavelin.App.net;

namespace Tavelin.App.Tests.net;

/// <summary>Package downloads from the real server and from scripted failures, on real files.</summary>
public sealed class DownloaderTests : IClassFixture<RealServer>, IDisposable
{
    private const string PackageName = "characterinfo003.ab";
    private readonly RealServer _server;
    private readonly FakeServer _fake = new();
    private readonly byte[] _package = new byte[300_000];

    public DownloaderTests(RealServer server)
    {
        _server = server;
        // The fixed seed gives the same bytes on every run, so rewriting the shared asset before
        // each case does not change its content.
        new Random(3).NextBytes(_package);
        File.WriteAllBytes(Path.Combine(_server.AssetsDirectory, PackageName), _package);
    }

    public void Dispose() => _fake.Dispose();

    private static string PackageDirectory(TestApp app) => Path.Combine(app.Headless.DataDirectory, "AssetBundles", "Tavelin", "201", "Android");

    private string PackageUrl(string name = PackageName) => _server.BaseUrl + "/Download/AssetBundles/Tavelin/201/Android/" + name;

    /// <summary>
    /// A missing key reads as 0, the same as a stored "0"; tests that expect clearing therefore
    /// store a non-zero time first.
    /// </summary>
    private static long StoredTime(TestApp app, int number) =>
        long.Parse(app.Host.Settings.GetString(VelkGameDownloader.DownloadTimeKey(number), "0"));

    [Fact]
    public void A_download_lands_whole_and_the_callback_runs_before_success_shows()
    {
        using var app = _server.NewApp();
        var downloader = new VelkGameDownloader(app.Data, PackageUrl(), PackageDirectory(app), 3);
        Assert.Equal(PackageDirectory(app) + "/characterinfo003.ab", downloader.saveFilePath);
        // With no local file a download is needed even though the server's size is unknown.
        Assert.True(downloader.IsNeedDownLoad(out var message, VelkGameDownloader.UnknownSize));
        Assert.Equal("", message);
        // Starts as null because Assert.False also rejects null: the test fails if the callback
        // never runs, as well as if it already sees success.
        bool? successSeenInCallback = null;
        downloader.StartDownload(() => successSeenInCallback = downloader.IsDownloadSuccess(), _ => { });
        Assert.True(app.PumpUntil(() => downloader.IsDownloadSuccess() || downloader.IsDownloadFail()));
        Assert.True(downloader.IsDownloadSuccess());
        Assert.False(successSeenInCallback);
        Assert.True(downloader.IsStartDownload());
        Assert.Equal(_package, File.ReadAllBytes(downloader.saveFilePath));
        // Exactly one file may remain, so a leftover temporary file would fail here.
        Assert.Equal(new[] { PackageName }, Directory.GetFiles(PackageDirectory(app)).Select(Path.GetFileName));
        Assert.Equal((1f, _package.LongLength), (downloader.GetProcess(), downloader.GetCurrentLength()));
        Assert.InRange(StoredTime(app, 3), app.Data.GetTimeStamp() - 2, app.Data.GetTimeStamp());
    }

    [Fact]
    public void A_refused_download_keeps_the_old_file_and_reports_the_error()
    {
        using var app = _server.NewApp();
        Directory.CreateDirectory(PackageDirectory(app));
        // Nothing in this class puts package 099 in the server's assets, which leads to the 404
        // expected below.
        var target = Path.Combine(PackageDirectory(app), "characterinfo099.ab");
        File.WriteAllText(target, "old package");
        app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(99), "5");
        var downloader = new VelkGameDownloader(app.Data, PackageUrl("characterinfo099.ab"), PackageDirectory(app), 99);
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail()));
        Assert.Contains("404", error);
        Assert.False(downloader.IsDownloadSuccess());
        Assert.Equal("old package", File.ReadAllText(target));
        // The failure resets the stored time from 5 to 0, although the old package stays in place.
        Assert.Equal(0, StoredTime(app, 99));
    }

    [Fact]
    public void A_connection_dropped_mid_body_leaves_no_partial_package()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        // FakeServer announces 6000 bytes for this 5000-byte body and then drops the connection,
        // so the client can tell that the package is incomplete.
        _fake.TruncateBodies = true;
        _fake.Reply(200, new string('x', 5000));
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo004.ab", PackageDirectory(app), 4);
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail()));
        Assert.NotNull(error);
        app.PumpFor(0.1);
        // GetFiles throws if the directory does not exist, so this also requires the downloader to
        // have created it.
        Assert.Empty(Directory.GetFiles(PackageDirectory(app)));
        Assert.True(downloader.IsNeedDownLoad(out _, VelkGameDownloader.UnknownSize));
    }

    [Fact]
    public void Abort_stops_without_flags_and_clears_the_stored_time()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        // The three-second delay keeps the answer pending, so Abort meets a request that is still
        // in flight.
        _fake.Answer = _ => (200, "body", TimeSpan.FromSeconds(3));
        app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(5), "123");
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo005.ab", PackageDirectory(app), 5);
        var called = false;
        downloader.StartDownload(() => called = true, _ => called = true);
        app.PumpUntil(() => !_fake.Requests.IsEmpty);
        downloader.Abort();
        app.PumpFor(0.3);
        // After Abort the downloader still counts as started but as neither succeeded nor failed,
        // and neither callback has run. Code that waits for one of those two flags would not
        // notice an abort.
        Assert.Equal((true, false, false, false), (downloader.IsStartDownload(), downloader.IsDownloadSuccess(), downloader.IsDownloadFail(), called));
        Assert.Equal(0, StoredTime(app, 5));
        Assert.False(File.Exists(downloader.saveFilePath));
    }

    /// <summary>
    /// %2F, %5C and %2E decode to slash, backslash and dot, so these rows try to climb out of the
    /// directory or give no usable file name.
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
        // False here means refused, not up to date; only the non-empty message tells the two
        // apart.
        Assert.False(downloader.IsNeedDownLoad(out var message, 10));
        Assert.NotEqual("", message);
        string? error = null;
        downloader.StartDownload(() => { }, e => error = e);
        Assert.True(app.PumpUntil(() => downloader.IsDownloadFail()));
        Assert.Equal(message, error);
        Assert.Empty(_fake.Requests);
        // Searches the whole data directory because an escaped file would land outside the package
        // folder: three steps up from AssetBundles/Tavelin/201/Android is AssetBundles.
        Assert.Empty(Directory.EnumerateFileSystemEntries(app.Headless.DataDirectory, "*.ab", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.org/characterinfo001.ab")]
    [InlineData("characterinfo001.ab")]
    public void Only_http_addresses_are_fetched(string address)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // A refused address gives a null name and a problem text; the last row fails because it
        // has no scheme.
        Assert.Null(VelkGameDownloader.FileNameFromAddress(address, out var problem));
        Assert.NotNull(problem);
    }

    [Theory]
    // stored time (seconds before now; null = never), file size, size on the server, expected
    [InlineData(600L, 10, 99L, false)]     // checked ten minutes ago: trusted whatever its size
    [InlineData(null, 10, 10L, false)]
    [InlineData(null, 10, 11L, true)]
    [InlineData(null, 10, 9999L, false)]
    [InlineData(null, 0, 9999L, true)]
    [InlineData(3601L, 10, 11L, true)]     // the hour is over
    [InlineData(-7200L, 10, 11L, true)]    // a time ahead of the clock does not hold the gate shut
    public void The_length_check_runs_at_most_once_an_hour(long? storedAgo, int fileSize, long serverSize, bool expected)
    {
        using var app = NetKit.NewApp(_fake.BaseUrl);
        Directory.CreateDirectory(PackageDirectory(app));
        File.WriteAllBytes(Path.Combine(PackageDirectory(app), "characterinfo007.ab"), new byte[fileSize]);
        var now = app.Data.GetTimeStamp();
        // Null writes no key at all. A negative age gives a future time: now - (-7200) is two
        // hours ahead.
        if (storedAgo is { } ago) app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(7), (now - ago).ToString());
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo007.ab", PackageDirectory(app), 7);
        Assert.Equal(expected, downloader.IsNeedDownLoad(out var message, serverSize));
        Assert.Equal("", message);
        // Only the row checked 600 seconds ago keeps its time. The others store the current time,
        // even when the answer is that a download is needed.
        Assert.Equal(storedAgo == 600 ? now - 600 : now, StoredTime(app, 7));
    }

    [Fact]
    public void A_missing_file_always_needs_a_download()
    {
        using var app = NetKit.NewApp(_fake.BaseUrl, sqlite: false);
        // A time of "now" would satisfy the hourly rule, so the result shows that the missing file
        // is considered before it.
        app.Host.Settings.SetString(VelkGameDownloader.DownloadTimeKey(8), app.Data.GetTimeStamp().ToString());
        var downloader = new VelkGameDownloader(app.Data, _fake.BaseUrl + "/p/characterinfo008.ab", PackageDirectory(app), 8);
        Assert.True(downloader.IsNeedDownLoad(out _, 10));
    }
}
