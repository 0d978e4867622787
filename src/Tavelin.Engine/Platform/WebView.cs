/*
 * Fetches a web page in the background and lays out its readable text and inline pictures as a
 * scrolling panel on the component's node. LoadUrl abandons any load in progress, resets the panel
 * and starts Fetch on a worker task. Fetch returns a FetchResult instead of touching the panel,
 * and the host's dispatcher hands that to Deliver, which either passes the page to Show or the
 * message to Fail. A generation number, raised at every start and cancel, ties each result to its
 * load, so a late one is dropped. BuildPanel must have run before rows can be added, which is why
 * both Awake and LoadUrl call it.
 */
using System.Net;
using System.Numerics;
using System.Text;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.Engine.Platform;

/// <summary>
/// A panel over its node's rectangle that loads a page over HTTP and shows its readable text in a
/// scrolling list, with a close button and a button that opens the page in the system browser. The page
/// is fetched and read off the frame thread; the result comes back through the host's dispatcher.
/// Only http and https addresses are loaded.
/// </summary>
public sealed class WebView : Component
{
    public const string OpenInBrowserText = "在浏览器中打开";
    public const string NoBrowserText = "这台电脑打不开浏览器";
    /// <summary>
    /// 4 × 1,048,576 = 4,194,304 bytes of body, counted before the text is decoded.
    /// </summary>
    public const long MaxPageBytes = 4L << 20;

    /// <summary>
    /// Set while a load is pending. Deliver disposes it when the result arrives; Cancel signals it
    /// and lets go of it.
    /// </summary>
    private CancellationTokenSource? _loading;
    /// <summary>
    /// Number of the current load; a result carrying another number belongs to a load that was
    /// closed or replaced.
    /// </summary>
    private int _generation;
    /// <summary>
    /// Parent of the rows, and also the mark that the panel has been built.
    /// </summary>
    private Node? _content;
    private Label? _title;
    private Node? _closeButton;
    private Label? _message;
    private ScrollView? _scroll;
    private readonly List<string> _texts = new();

    public string Url { get; private set; } = "";
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }
    public string Title { get; private set; } = "";

    /// <summary>The HTTP status of the last answer (0 before one, or when none came), so a screen can tell a refused sign-in from a fault.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The texts shown, in order (title excluded).</summary>
    public IReadOnlyList<string> Texts => _texts;
    /// <summary>
    /// Read when LoadUrl starts, so a change applies to the next load. It covers the whole fetch,
    /// body included.
    /// </summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Also scales pictures and headings. Rows are sized when the page is shown, so a later change
    /// does not touch rows already laid out.
    /// </summary>
    public float FontSize { get; set; } = 36f;
    public Color TextColor { get; set; } = new(50, 50, 60);
    /// <summary>Whether the page title is drawn along the top; screens with a title of their own turn it off.</summary>
    public bool ShowTitle { get; set; } = true;
    /// <summary>Whether the page's own close button shows; a frame with a close button of its own hides it.</summary>
    public bool ShowCloseButton
    {
        // Until BuildPanel has created the button this reads true and a write has no effect, so
        // set it after Awake or LoadUrl.
        get => _closeButton?.Active ?? true;
        set { if (_closeButton != null) _closeButton.Active = value; }
    }
    /// <summary>How many of the page's own pictures are shown.</summary>
    public int Pictures { get; private set; }
    public const float MaxPictureHeight = 260;

    /// <summary>Raised on the frame thread with the address once the page is shown.</summary>
    public event Action<string>? OnLoaded;
    /// <summary>Raised on the frame thread with the readable message shown for a failed load.</summary>
    public event Action<string>? OnError;
    public event Action? OnClosed;

    public override void Awake() => BuildPanel();

    public override void OnDestroy() => Cancel();

    /// <summary>Loads and shows the page; addresses other than http and https are refused with an error.</summary>
    public void LoadUrl(string url)
    {
        // Cancel comes first so that a result still on its way for the previous address cannot
        // overwrite the state reset below.
        Cancel();
        BuildPanel();
        // Close hides the node, so loading again has to bring it back.
        Node.Active = true;
        Url = url ?? "";
        IsLoaded = false;
        StatusCode = 0;
        ClearTexts();
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A refused address raises OnError before LoadUrl returns, not through the dispatcher.
            // Url keeps the refused text.
            Fail("只能打开 http 或 https 网址");
            return;
        }
        IsLoading = true;
        ShowMessage("正在加载…");
        // Cancel has already raised the number once, so from 0 the first load runs as 2. A second
        // LoadUrl makes it 4, and a result that still carries 2 is ignored.
        var generation = ++_generation;
        var cts = new CancellationTokenSource(Timeout);
        _loading = cts;
        // Host members are read here, on the calling thread, so the background task works with
        // captured references and leaves the component alone until Deliver.
        var http = Host.Http;
        var dispatcher = Host.Dispatcher;
        _ = Task.Run(async () =>
        {
            var result = await Fetch(http, uri, cts.Token).ConfigureAwait(false);
            dispatcher.Post(() => Deliver(generation, result));
        });
    }

    /// <summary>Loads the current address again.</summary>
    public void Reload()
    {
        if (Url.Length > 0) LoadUrl(Url);
    }

    /// <summary>Stops loading and hides the panel.</summary>
    public void Close()
    {
        Cancel();
        // A destroyed node is neither hidden nor reported through OnClosed; the load has still
        // been cancelled.
        if (Node.IsDestroyed) return;
        Node.Active = false;
        try { OnClosed?.Invoke(); }
        catch (Exception ex) { Host.Log.Error($"web view {Node.Path} close: {ex.GetType().Name}: {ex.Message}"); }
    }

    /// <summary>Opens the current address in the system browser.</summary>
    public bool OpenInBrowser()
    {
        // Url also holds addresses that LoadUrl refused, so the scheme is checked again before
        // anything reaches the system browser.
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        return Host.Services.Browser.Open(uri.AbsoluteUri);
    }

    private void Cancel()
    {
        // Cancelling the token cannot recall a result already posted to the dispatcher; the
        // changed number makes Deliver drop it.
        _generation++;
        IsLoading = false;
        var cts = _loading;
        _loading = null;
        if (cts == null) return;
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// A null Page means failure, and Error is then the text shown to the user. StatusCode stays 0
    /// where no status is passed, as with a timeout or an oversized page.
    /// </summary>
    private sealed record FetchResult(ReadablePage? Page, string Error, int StatusCode = 0);

    private static async Task<FetchResult> Fetch(HttpClient http, Uri uri, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.ParseAdd("text/html, text/plain;q=0.9, */*;q=0.5");
            // Returning once the headers are in lets a bad status or a too large declared length
            // end the load before the body is downloaded.
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new FetchResult(null, $"页面加载失败（{(int)response.StatusCode}）", (int)response.StatusCode);
            // A missing length is null and does not match this pattern, so the read loop below
            // counts the bytes as well.
            if (response.Content.Headers.ContentLength is > MaxPageBytes)
                return new FetchResult(null, "页面太大，无法显示");
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var memory = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                memory.Write(buffer, 0, n);
                if (memory.Length > MaxPageBytes) return new FetchResult(null, "页面太大，无法显示");
            }
            var charset = response.Content.Headers.ContentType?.CharSet;
            Encoding encoding;
            // The charset may arrive in quotes. An unknown name makes GetEncoding throw
            // ArgumentException, and the page is then read as UTF-8.
            try { encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { encoding = Encoding.UTF8; }
            // GetBuffer avoids a copy but can be longer than what was written, hence the explicit
            // length.
            var html = encoding.GetString(memory.GetBuffer(), 0, (int)memory.Length);
            var mediaType = response.Content.Headers.ContentType?.MediaType ?? "text/html";
            if (mediaType.StartsWith("text/plain", StringComparison.OrdinalIgnoreCase))
                html = "<p>" + WebUtility.HtmlEncode(html).Replace("\n", "</p><p>") + "</p>";
            return new FetchResult(ReadablePage.Parse(html), "", (int)response.StatusCode);
        }
        catch (OperationCanceledException)
        {
            // Cancel ends here too, but its message is not shown because the generation no longer
            // matches in Deliver.
            return new FetchResult(null, token.IsCancellationRequested ? "页面加载超时，请检查网络" : "页面加载超时");
        }
        catch (HttpRequestException)
        {
            return new FetchResult(null, "无法连接到服务器，请检查网络");
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or NotSupportedException)
        {
            return new FetchResult(null, "页面加载失败");
        }
    }

    private void Deliver(int generation, FetchResult result)
    {
        if (generation != _generation || Node.IsDestroyed) return; // closed or replaced meanwhile
        IsLoading = false;
        _loading?.Dispose();
        _loading = null;
        // Stored before Fail or Show so that handlers of OnError and OnLoaded can read it.
        StatusCode = result.StatusCode;
        if (result.Page == null) { Fail(result.Error); return; }
        Show(result.Page);
        IsLoaded = true;
        // State is complete before the handler runs and nothing follows it, so a handler may start
        // another load. An exception it throws is logged and goes no further.
        try { OnLoaded?.Invoke(Url); }
        catch (Exception ex) { Host.Log.Error($"web view {Node.Path} loaded: {ex.GetType().Name}: {ex.Message}"); }
    }

    private void Fail(string message)
    {
        IsLoading = false;
        // The query can carry a login token; the log only names the page.
        var page = Url.Split('?', 2)[0];
        Host.Log.Error($"web view: {page} could not be shown: {message}");
        ShowMessage(message);
        try { OnError?.Invoke(message); }
        catch (Exception ex) { Host.Log.Error($"web view {Node.Path} error handler: {ex.GetType().Name}: {ex.Message}"); }
    }

    // ---- panel ----

    private void BuildPanel()
    {
        // Awake and LoadUrl both come here, in either order; only the first call builds.
        if (_content != null) return;
        // An Image already on the node is kept as the background with its own look.
        if (Node.GetComponent<Image>() == null)
        {
            var back = Node.AddComponent<Image>();
            back.Color = new Color(255, 255, 255, 245);
            back.CornerRadius = 24;
        }
        // Title along the top, the two buttons in the top-right corner, the text below.
        var title = Child(Node, "Title", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(24, 16), new Vector2(-440, 72));
        _title = title.AddComponent<Label>();
        _title.FontSize = 44; _title.Color = new Color(40, 40, 50); _title.Wrap = false; _title.Alignment = TextAlign.MiddleLeft;

        _closeButton = Child(Node, "ButtonClose", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(72, 72));
        AddButton(_closeButton, "✕", new Color(230, 90, 90), Close);
        var browser = Child(Node, "ButtonOpenInBrowser", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-104, 16), new Vector2(300, 72));
        AddButton(browser, OpenInBrowserText, new Color(80, 150, 230), () =>
        {
            if (!OpenInBrowser()) Toast.Show(Host, NoBrowserText);
        });

        // With height H the view is H − 152 tall and centred 52 below the middle, so it runs from
        // 128 below the top, clear of the title row, to 24 above the bottom.
        var scrollNode = Child(Node, "Scroll View", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 52), new Vector2(-48, -152));
        _scroll = scrollNode.AddComponent<ScrollView>();
        _scroll.Horizontal = false;
        var viewport = Child(scrollNode, "Viewport", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        viewport.AddComponent<Mask>();
        _content = Child(viewport, "Content", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 0));

        var message = Child(Node, "Message", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-96, -200));
        _message = message.AddComponent<Label>();
        _message.FontSize = 40; _message.Color = new Color(110, 110, 120);
        message.Active = false;
    }

    private static Node Child(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        // An existing child of this name is reused, but its layout values are overwritten.
        var n = parent.Find(name) ?? parent.AddChild(name);
        n.AnchorMin = anchorMin; n.AnchorMax = anchorMax; n.Pivot = pivot; n.AnchoredPosition = position; n.SizeDelta = sizeDelta;
        return n;
    }

    private static void AddButton(Node node, string text, Color color, Action onClick)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 36;
        node.AddComponent<Button>().AddListener(onClick);
        var label = node.AddChild("Text");
        label.AnchorMin = Vector2.Zero; label.AnchorMax = Vector2.One; label.SizeDelta = Vector2.Zero;
        var l = label.AddComponent<Label>();
        l.Text = text; l.FontSize = 32; l.Color = Color.White; l.Wrap = false;
    }

    private void ShowMessage(string text)
    {
        if (_message == null) return;
        _message.Text = text;
        // Empty text hides the label, which is how Show removes the loading message.
        _message.Node.Active = text.Length > 0;
    }

    private void ClearTexts()
    {
        _texts.Clear();
        Pictures = 0;
        Title = "";
        if (_title != null) _title.Text = "";
        if (_content == null) return;
        // Iterates over a copy, since destroying a child may change the list being walked.
        foreach (var c in _content.Children.ToArray()) c.Destroy();
        _content.SizeDelta = new Vector2(_content.SizeDelta.X, 0);
    }

    private void Show(ReadablePage page)
    {
        // Clears first because ClearTexts also resets Title and Pictures, which are filled in
        // below.
        ClearTexts();
        ShowMessage(page.Blocks.Count == 0 ? "这个页面没有可以显示的文字" : "");
        Title = page.Title;
        if (_title != null) _title.Text = ShowTitle ? page.Title : "";
        if (_content == null) return;
        // The floor of 100 keeps the line estimate from dividing by zero when the content has no
        // width yet.
        var width = MathF.Max(100, _content.Size.X);
        var measurer = Host.Services.TextMeasurer;
        float y = 0;
        var index = 0;
        foreach (var block in page.Blocks)
        {
            // Pages repeat their title as the first heading; it is drawn once.
            if (block.Kind == ReadableBlockKind.Heading && block.Text.Trim() == page.Title.Trim()) continue;
            if (block.Kind == ReadableBlockKind.Picture)
            {
                // The block's text is itself the picture data, so nothing more is downloaded. Data
                // that gives no picture is skipped without using up a row or an index.
                if (Picture.FromBytes($"page:{Url.Split('?', 2)[0]}#{index}", Encoding.UTF8.GetBytes(block.Text)) is not { } art) continue;
                // At the default FontSize of 36 the factor is 1.5: a picture 100 high gets 150,
                // and one 200 high would get 300 but is held to 260.
                var artHeight = MathF.Min(MaxPictureHeight, art.Height * FontSize / 24f);
                var image = AddRow($"Picture{index++}", y, artHeight).AddComponent<Image>();
                image.Picture = art;
                image.PreserveAspect = true;
                Pictures++;
                y += artHeight + 12;
                continue;
            }
            var size = block.Kind == ReadableBlockKind.Heading ? FontSize * 1.25f : FontSize;
            var text = block.Kind switch
            {
                ReadableBlockKind.ListItem => "• " + block.Text,
                ReadableBlockKind.ImageText => "〔" + block.Text + "〕",
                _ => block.Text,
            };
            // Estimates wrapping from the one-line width. Text 1800 wide in 800 gives 2.25, so 3
            // lines; at size 36 the row is 3 × 36 × 1.35 + 12 = 157.8 high. The 1.35 must match
            // LineSpacing below or rows overlap or drift apart.
            var lines = MathF.Max(1, MathF.Ceiling(measurer.Measure(text, size).X / width));
            var height = lines * size * 1.35f + 12;
            var label = AddRow($"Text{index++}", y, height).AddComponent<Label>();
            label.Text = text;
            label.FontSize = size;
            label.Alignment = TextAlign.UpperLeft;
            label.LineSpacing = 1.35f;
            label.Color = block.Kind == ReadableBlockKind.Link ? new Color(40, 110, 200) : TextColor;
            // Stored as displayed, with the bullet or brackets included.
            _texts.Add(text);
            y += height;
        }
        _content.SizeDelta = new Vector2(_content.SizeDelta.X, y);
        if (_scroll != null) _scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>A full-width row of the page's content, placed at <paramref name="y"/> with the given height.</summary>
    private Node AddRow(string name, float y, float height)
    {
        // Requires a built panel; Show returns early when the content node is null.
        var node = _content!.AddChild(name);
        node.AnchorMin = Vector2.Zero; node.AnchorMax = new Vector2(1, 0); node.Pivot = new Vector2(0.5f, 0);
        node.AnchoredPosition = new Vector2(0, y);
        node.SizeDelta = new Vector2(0, height);
        return node;
    }
}
