/*
 * Loads pages from a small local HTTP server into a WebView and checks the text, pictures, buttons
 * and error messages it shows. The constructor starts the listener, leaves Serve answering
 * requests on a background task, then builds the scene. LoadUrl only begins a load, so tests call
 * WaitFor, which steps the scene on the test's own thread until the result has arrived. What is on
 * screen is read through the headless host, usually after one more step.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Tests.Platform;

public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// Holds one case for each rule of the text extraction: script, style and a hidden block that
    /// must not show, bold text inside a sentence, list items, a link, and an image with only its
    /// alt text to show.
    /// </summary>
    private const string Page = """
        <html><head><title>用户中心</title><script>var secret = 1;</script><style>p{}</style></head>
        <body><h1>我的账号</h1><p>你好，<b>小明</b>！</p><ul><li>积分 12</li><li>奖励</li></ul>
        <a href="/x">退出登录</a><img src="a.png" alt="头像"><div hidden><p>不显示</p></div></body></html>
        """;

    /// <summary>
    /// The h1 repeats the title, so it must not be drawn twice. Of the two drawings the first is
    /// self-contained and the second refers to a local file, so Pictures is expected to be 1.
    /// </summary>
    private const string TitledPage = "<html><head><title>个人中心</title></head><body><h1>个人中心</h1>"
        + "<svg width=\"40\" height=\"20\" viewBox=\"0 0 40 20\"><circle cx=\"10\" cy=\"10\" r=\"8\" fill=\"#ff8c42\"/></svg>"
        + "<svg width=\"40\" height=\"20\"><image href=\"file:///etc/passwd\" width=\"40\" height=\"20\"/></svg>"
        + "<h2>我的积分</h2><p>12 分</p></body></html>";

    private readonly HttpListener _listener = null!;
    private readonly string _base;
    private readonly TestScene _world;
    private readonly WebView _web;

    public WebViewTests()
    {
        // The port found free may be taken by another test before the listener binds it; a listener that failed
        // to start is disposed, so every try takes a new one.
        for (var attempt = 0; ; attempt++)
        {
            // The closing slash is required by HttpListener prefixes, and it lets tests append a
            // bare path such as "titled".
            _base = $"http://127.0.0.1:{FreePort()}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(_base);
            // Attempts 0 to 4 swallow the failure and go round again; on the sixth the filter is
            // false and the exception fails the test.
            try { listener.Start(); _listener = listener; break; }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(Serve);
        WebView? web = null;
        _world = new TestScene(canvas => web = TestScene.Box(canvas, "WebView", 100, 100, 1600, 800).AddComponent<WebView>());
        _web = web!;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Aborting the listener in Dispose makes this wait throw, which is how the loop
            // normally ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // AbsolutePath leaves out the query, so "index.php?g=Wap&m=UserCenter" is matched as
            // "/index.php". Paths other than "/missing" and "/titled" get Page with status 200.
            var path = ctx.Request.Url!.AbsolutePath;
            var body = Encoding.UTF8.GetBytes(path == "/missing" ? "gone" : path == "/titled" ? TitledPage : Page);
            ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number must be read before Stop, and from then on
        // nothing reserves it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _world.Dispose();
        // a request still being answered may make the listener complain while it shuts down
        try { _listener.Abort(); }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    // A loaded machine may take seconds over a first request; the bound only ends a run whose page never comes.
    private bool WaitFor(Func<bool> done)
    {
        for (var i = 0; i < 15_000 && !done(); i++) { _world.Headless.Step(); Thread.Sleep(2); }
        // Asking once more counts a condition that came true on the very last step.
        return done();
    }

    [Fact]
    public void Shows_the_readable_text_of_a_page_and_raises_loaded_on_the_frame_thread()
    {
        var thread = -1;
        // WaitFor steps on this thread without awaiting, so equal ids show that the event was
        // raised from a step and not from the network task.
        _web.OnLoaded += _ => thread = Environment.CurrentManagedThreadId;
        _web.LoadUrl(_base + "index.php?g=Wap&m=UserCenter");
        Assert.True(WaitFor(() => _web.IsLoaded));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("用户中心", _web.Title);
        // Both sides lose the space after "，" and before "！", so the bold name may be joined to
        // its sentence with or without spaces. The other lines must match exactly, including the
        // bullet and the brackets round the alt text.
        Assert.Equal(new[] { "我的账号", "你好， 小明 ！", "• 积分 12", "• 奖励", "退出登录", "〔头像〕" }.Select(s => s.Replace("， ", "，").Replace(" ！", "！")),
            _web.Texts.Select(s => s.Replace("， ", "，").Replace(" ！", "！")));
        _world.Headless.Step();
        var shown = _world.Headless.TextsOnScreen();
        Assert.Contains("我的账号", shown);
        Assert.Contains(WebView.OpenInBrowserText, shown);
        Assert.DoesNotContain(shown, t => t.Contains("secret") || t.Contains("不显示"));
    }

    [Fact]
    public void A_heading_that_repeats_the_title_is_drawn_once_the_pages_drawings_show_and_a_screen_may_hide_the_title()
    {
        _web.LoadUrl(_base + "titled");
        Assert.True(WaitFor(() => _web.IsLoaded));
        // The h1 is missing from Texts because it equals the title; the single copy on screen is
        // therefore the title itself.
        Assert.Equal(["我的积分", "12 分"], _web.Texts);
        Assert.Equal(1, _web.Pictures); // the page's own drawing; one that reaches for a file is left out
        _world.Headless.Step();
        Assert.Single(_world.Headless.TextsOnScreen(), t => t == "个人中心");
        _web.ShowTitle = false;
        _web.Reload();
        Assert.True(WaitFor(() => _web.IsLoaded));
        _world.Headless.Step();
        // Hiding the title must not bring the repeated heading back, so no text equal to it may
        // remain.
        Assert.DoesNotContain("个人中心", _world.Headless.TextsOnScreen());
    }

    [Fact]
    public void The_browser_button_opens_the_page_and_close_hides_the_panel()
    {
        var closed = 0;
        _web.OnClosed += () => closed++;
        _web.LoadUrl(_base + "page");
        Assert.True(WaitFor(() => _web.IsLoaded));
        _world.Headless.Tap("Canvas/WebView/ButtonOpenInBrowser");
        Assert.Equal(new[] { _base + "page" }, _world.Headless.Browser.Opened);
        _world.Headless.Browser.Succeeds = false;
        _world.Headless.Tap("Canvas/WebView/ButtonOpenInBrowser");
        _world.Headless.Step();
        Assert.Contains(WebView.NoBrowserText, _world.Headless.TextsOnScreen());
        _world.Headless.Tap("Canvas/WebView/ButtonClose");
        Assert.False(_world.Host.Find("Canvas/WebView")!.Active);
        Assert.Equal(1, closed);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData("refused", "无法连接")]
    [InlineData("file:///etc/passwd", "http")]
    [InlineData("javascript:alert(1)", "http")]
    public void Load_errors_show_a_readable_message(string what, string expectedPart)
    {
        string? error = null;
        _web.OnError += e => error = e;
        // "refused" takes a port that was just released, so nothing should be listening there. The
        // two other schemes go in unchanged and must be turned down with a message that mentions
        // http.
        var url = what switch
        {
            "missing" => _base + "missing",
            "refused" => $"http://127.0.0.1:{FreePort()}/",
            _ => what,
        };
        _web.LoadUrl(url);
        Assert.True(WaitFor(() => error != null));
        Assert.Contains(expectedPart, error);
        Assert.False(_web.IsLoaded);
        _world.Headless.Step();
        Assert.Contains(error, _world.Headless.TextsOnScreen());
    }

    [Fact]
    public void A_page_that_arrives_after_close_is_dropped()
    {
        _web.LoadUrl(_base + "slow");
        // Close comes before the first step, so the answer can only be handled after it. The
        // server does not delay this path; the order of calls alone makes the page late.
        _web.Close();
        // An event that must not happen cannot be waited for, so the answer gets 100 steps, at
        // least 200 ms, to arrive wrongly.
        for (var i = 0; i < 100; i++) { _world.Headless.Step(); Thread.Sleep(2); }
        Assert.False(_web.IsLoaded);
        Assert.Empty(_web.Texts);
    }
}
