/*
 * Checks the picture an application shares and the reward page it opens after a learning step. The
 * share tests drive the routine against an in-process server, catch the encoded images at the
 * scripted host bridge and measure their pixels, down to decoding the QR code. The reward tests
 * set the gift option, token and step switch directly, call ShowVideoWeb and compare its result
 * with the nodes under the canvas. The last class holds back a fake server's answer to watch the
 * page wait for an upload. Frames advance only when a test steps them, so the checks depend on the
 * order of steps.
 */
using SkiaSharp;
using Tavelin.App.account.reward;
using Tavelin.App.account.share;
using Tavelin.App.core;
using Tavelin.App.Tests.learn;

namespace Tavelin.App.Tests.account;

/// <summary>
/// xUnit creates a new instance for each test case but shares the one LocalServer among them, so
/// its data directory outlives a single case.
/// </summary>
public sealed class ShareTests : IClassFixture<LocalServer>
{
    private readonly LocalServer _server;
    public ShareTests(LocalServer server) => _server = server;

    /// <summary>
    /// The cases cover a short name, no name and an eight-character name; the card must carry
    /// enough text in each of them.
    /// </summary>
    [Theory]
    [InlineData("豆豆")]
    [InlineData("")]
    [InlineData("小明小红小刚小丽")]
    public async Task The_share_picture_is_the_layout_with_the_childs_card_and_a_readable_code_in_its_frame(string name)
    {
        using var app = LearnFixture.Start(_server.AppSettings(), copyPackages: false);
        app.Data.MyUserID = 4321;
        app.Open("SceneSelect");
        app.Data.AllConfig.BabyName = name;
        foreach (var entry in app.Data.MyCharacterList.Take(7)) entry.isAlreadyStudy = true;
        var canvas = app.Host.Find("Canvas")!;
        // The share type 1 must come back as the bridge call's third argument. The other numbers
        // are the code block's left edge, its bottom edge and its size, which the pixel checks
        // below reuse.
        canvas.GetComponent<Tavelin.App.learn.select.ScriptSceneSelect>()!.StartRoutine(app.Data.MyShareImage(1, 600, 1300, 256));
        Assert.True(app.StepUntilAnswered(() => app.Bridge.Calls.Any(c => c.Method == "ShareImage")));
        var call = app.Bridge.Calls.Single(c => c.Method == "ShareImage");
        Assert.Equal(1, call.Args[2]);
        using var full = SKBitmap.Decode((byte[])call.Args[0]!);
        using var thumb = SKBitmap.Decode((byte[])call.Args[1]!);
        Assert.Equal((150, 150), (thumb.Width, thumb.Height));
        // Orange modules fill the block whose lower-left corner is (600, 1300) counted from the bottom, and only it.
        int Orange(int x0, int yBottom0, int w, int h)
        {
            var n = 0;
            for (var y = yBottom0; y < yBottom0 + h; y++)
                for (var x = x0; x < x0 + w; x++)
                {
                    // Bitmap rows count from the top, so the height is turned round: y = 1300 from
                    // the bottom is row Height - 1301.
                    var c = full.GetPixel(x, full.Height - 1 - y);
                    if (c.Red > 200 && c.Green is > 100 and < 190 && c.Blue < 100) n++;
                }
            return n;
        }
        // At least a quarter of the block, over 16384 pixels, must be orange, since a code also
        // has light modules.
        Assert.True(Orange(600, 1300, 256, 256) > 256 * 256 / 4);
        // The strips below and to the right start two pixels off the block, leaving room for JPEG
        // blur at its edge: the block ends at x = 855 and the right strip begins at 858.
        Assert.Equal(0, Orange(600, 1300 - 30, 256, 28));
        Assert.Equal(0, Orange(600 + 258, 1300, 28, 256));
        var link = app.Data.GetReferralLink();
        Assert.EndsWith("/index.php?g=Wap&m=User&a=register&referee_id=4321", link);
        // The decoder wants the top row: the block's upper edge lies 1300 + 256 pixels above the
        // bottom of the picture.
        Assert.Equal(link, ReadCode(full, 600, full.Height - 1300 - 256, 256));

        // Outside the card and the code's frame the saved picture is the server's layout; the card carries text.
        using var layout = SKBitmap.Decode(await new HttpClient().GetByteArrayAsync(_server.BaseAddress + "/app/jump/ShareImage.png"));
        var card = ShareCard.Place(full.Width, full.Height, 600, 1300, 256)!.Value;
        // The frame is the block widened by 48 pixels on each side, so x runs from 552 up to 904.
        // Its pixels differ from the layout by design and are left out of the mean.
        var frame = new SKRectI(600 - 48, full.Height - 1300 - 256 - 48, 856 + 48, full.Height - 1300 + 48);
        // Sampling every second row and column reads a quarter of the pixels. The count grows by
        // three per pixel, which makes the quotient a mean per colour channel.
        long diff = 0, count = 0, ink = 0;
        for (var y = 0; y < full.Height; y += 2)
            for (var x = 0; x < full.Width; x += 2)
            {
                SKColor a = full.GetPixel(x, y), b = layout.GetPixel(x, y);
                // A channel sum below 600 counts as ink: white gives 765 and does not count, a
                // grey of 190 gives 570 and does.
                if (card.Contains(x, y)) { if (a.Red + a.Green + a.Blue < 600) ink++; continue; }
                if (frame.Contains(x, y)) continue;
                diff += Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
                count += 3;
            }
        // JPEG compression alone shifts colours a little, so the mean may differ by less than 4
        // out of 255 instead of having to be zero.
        Assert.True(diff / (double)count < 4, $"mean difference {diff / (double)count:F2}");
        Assert.True(ink > 800, $"card ink {ink}");
    }

    [Fact]
    public void A_shared_picture_is_saved_in_the_data_folder_and_the_toast_names_no_path()
    {
        using var headless = new Tavelin.Engine.Host.HeadlessHost();
        var toasts = new List<string>();
        var bridge = new Tavelin.App.shell.DesktopHostBridge(headless.Host, toasts.Add);
        var jpeg = new ShareTexture(4, 4).EncodeToJpg(75);
        // The same bytes go in as picture and thumbnail, so finding two files shows that neither
        // save overwrote the other.
        Assert.Equal(true, bridge.Call("ShareImage", jpeg, jpeg, 0));
        var saved = Directory.GetFiles(bridge.SharedFolder, "*.jpg");
        Assert.Equal(2, saved.Length);
        Assert.Equal([Tavelin.App.shell.DesktopHostBridge.SavedToast], toasts);
        Assert.DoesNotContain("/", toasts[0]);
        Assert.Contains(headless.Log.Lines, l => l.Contains(bridge.SharedFolder, StringComparison.Ordinal));
    }

    /// <summary>Reads the code back from the JPEG as a phone would see it: the block with a white quiet zone, in grey.</summary>
    private static string? ReadCode(SKBitmap picture, int left, int top, int size)
    {
        // The border makes a 256-pixel block 304 wide. The array starts out all white, so only the
        // block itself has to be copied in.
        const int quiet = 24;
        var width = size + 2 * quiet;
        var grey = Enumerable.Repeat((byte)255, width * width).ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = picture.GetPixel(left + x, top + y);
                // The block's first pixel lands at index 24 * 304 + 24 = 7320. The weights add up
                // to 1000, so white stays 255.
                grey[(y + quiet) * width + x + quiet] = (byte)((c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000);
            }
        var source = new ZXing.RGBLuminanceSource(grey, width, width, ZXing.RGBLuminanceSource.BitmapFormat.Gray8);
        // The light orange modules are above the local binarizer's contrast floor only globally.
        var bitmap = new ZXing.BinaryBitmap(new ZXing.Common.GlobalHistogramBinarizer(source));
        // A picture without a readable code gives null, which fails the caller's comparison with
        // the link.
        return new ZXing.QrCode.QRCodeReader().decode(bitmap, new Dictionary<ZXing.DecodeHintType, object> { [ZXing.DecodeHintType.TRY_HARDER] = true })?.Text;
    }

    [Fact]
    public void A_code_block_leaves_the_pixels_around_it_and_is_clipped_at_the_edges()
    {
        var picture = new ShareTexture(10, 10);
        var block = QRUtil.CreatQRWithColor("x", 4, 1, 0, 0, 1)!;
        Assert.True(picture.SetBlock(2, 3, 4, block));
        // The fourth byte of the pixel just left of the block is still 0, while the block's own
        // first pixel has 255 there.
        Assert.Equal(0, picture.Pixels[picture.Offset(1, 3) + 3]);
        Assert.Equal(255, picture.Pixels[picture.Offset(2, 3) + 3]);
        // A block of 4 placed at 8 would reach 12 in a picture 10 wide, and false reports that it
        // did not fit.
        Assert.False(new ShareTexture(10, 10).SetBlock(8, 8, 4, block));
    }

    [Fact]
    public void Bilinear_scaling_interpolates_and_ignores_the_aspect_ratio()
    {
        var src = new ShareTexture(2, 1);
        src.Pixels[4] = src.Pixels[5] = src.Pixels[6] = src.Pixels[7] = 255;
        var scaled = ShareUtil.SizeTextureBilinear(src, 4, 1);
        // The expected values fit sampling at source positions 0, 0.5, 1 and 1.5: halfway between
        // 0 and 255 rounds to 128, and past the last pixel the edge value is held.
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, Enumerable.Range(0, 4).Select(i => scaled.Pixels[i * 4]).ToArray());
        Assert.Equal((150, 150), (ShareUtil.SizeTextureBilinear(new ShareTexture(750, 1334), 150, 150) is var t ? (t.Width, t.Height) : default));
    }
}

public sealed class RewardTests
{
    /// <summary>
    /// "all" and an empty option admit the character. Otherwise its ID must stand in angle
    /// brackets, so "123456" does not match 1 although it contains that digit. A step of 0 turns
    /// the page off whatever the option says.
    /// </summary>
    [Theory]
    [InlineData(1, "all", 1, true)]
    [InlineData(1, "", 1, true)]
    [InlineData(1, "<12><15>", 15, true)]
    [InlineData(1, "<12><15>", 1, false)]
    [InlineData(1, "123456", 1, false)]
    [InlineData(0, "all", 1, false)]
    public void The_reward_page_after_a_step_is_shown_only_for_the_named_characters(int rewardStep, string gift, int id, bool shown)
    {
        using var app = LearnFixture.Start();
        app.Open("SceneSelect");
        app.Data.AllConfig.SkipStepReward = rewardStep;
        app.Data.GiftOption = gift;
        app.Data.MyLoginToken = "signed-in";
        // Exams are skipped so that an exam entry with the same ID cannot be picked in place of
        // the character.
        app.Data.CurrentStudyCharacterIndex = app.Data.MyCharacterList.FindIndex(e => e.ID == id && !e.isExam);
        Assert.Equal(shown, app.Data.ShowVideoWeb(false, false) != null);
        app.Headless.Step();
        Assert.Equal(shown, app.Host.Find("Canvas/VideoWeb") != null);
    }

    [Fact]
    public void A_gift_button_with_the_reward_step_off_explains_where_to_switch_it_on()
    {
        using var app = LearnFixture.Start();
        app.Open("SceneSelect");
        app.Data.AllConfig.SkipStepReward = 0;
        Assert.Null(app.Data.ShowVideoWeb(true, true));
        app.Headless.Step();
        Assert.StartsWith("奖励环节已关闭", app.Host.Find("Canvas/Popup/Panel/Content")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void Signed_out_no_reward_page_opens_and_a_gift_button_says_to_sign_in()
    {
        using var app = LearnFixture.Start();
        app.Open("SceneSelect");
        app.Data.GiftOption = "all";
        app.Data.MyLoginToken = "";
        Assert.Null(app.Data.ShowVideoWeb(false, false));
        app.Headless.Step();
        Assert.Null(app.Host.Find("Canvas/VideoWeb"));
        // Outside a gift button the refusal is silent; the same state opens a pop-up only for the
        // button call below.
        Assert.Null(app.Host.Find("Canvas/Popup"));

        Assert.Null(app.Data.ShowVideoWeb(true, true));
        app.Headless.Step();
        Assert.Null(app.Host.Find("Canvas/VideoWeb"));
        Assert.Equal(VelkData.RewardNeedsLoginText, app.Host.Find("Canvas/Popup/Panel/Content")!.GetComponent<Tavelin.Engine.Ui.Label>()!.Text);
    }

    [Fact]
    public void The_reward_page_escapes_the_token_and_closing_it_arms_the_finish_sound()
    {
        using var app = LearnFixture.Start();
        app.Open("SceneSelect");
        app.Data.MyLoginToken = "a&b=c";
        app.Data.GiftOption = "all";
        var page = app.Data.ShowVideoWeb(false, false)!;
        app.Headless.Step();
        // Unescaped, the & would end the parameter and b=c would be read as another one; & becomes
        // %26 and = becomes %3D.
        Assert.EndsWith("login_token=a%26b%3Dc", page.PageUrl);
        var closes = app.Host.Find("Canvas/VideoWeb")!.SelfAndDescendants().Count(n => n.Name == "ButtonClose" && n.ActiveInHierarchy);
        Assert.Equal(1, closes);
        app.Headless.Tap("Canvas/VideoWeb/PanelMain/ButtonClose");
        Assert.Null(app.Host.Find("Canvas/VideoWeb"));
        Assert.Equal(0, app.Data.PlayMissonFinishTime); // the shelf clears a pending finish sound at once
        // The log line shows that the close handler ran. It is matched letter for letter, its
        // three spaces included.
        Assert.Contains(app.Headless.Log.Lines, l => l.Contains("EXIY   POP VIDE"));
    }

    [Fact]
    public void Without_a_video_item_the_finish_sound_plays_and_no_pop_up_opens()
    {
        using var app = LearnFixture.Start();
        app.Open("SceneSelect");
        Assert.False(app.Data.ShowVideoPlay());
        Assert.Equal("Sounds/Normal/MissonFinish", app.Data.MyAudioSource!.Clip!.Name);
        Assert.Null(app.Host.Find("Canvas/VideoPlayer"));
    }
}

public sealed class RewardPageTests : IDisposable
{
    // Answers wait at this gate, so the upload is surely still out while the page is checked for waiting.
    private readonly ManualResetEventSlim _answer = new();
    private readonly Tavelin.App.Tests.net.FakeServer _server;

    public RewardPageTests() => _server = new()
    {
        Answer = _ =>
        {
            // The wait ends after a minute at the latest, so a test that fails before opening the
            // gate cannot block the server for good.
            _answer.Wait(TimeSpan.FromSeconds(60));
            return (200, "{\"status\":1,\"errorMsg\":\"\",\"data\":{}}", TimeSpan.Zero);
        },
    };

    public void Dispose()
    {
        // Opening the gate first lets a held answer finish before the server goes down; the gate
        // is disposed last because an answer may still be using it.
        _answer.Set();
        _server.Dispose();
        _answer.Dispose();
    }

    [Fact]
    public void The_page_loads_after_the_steps_upload_is_answered()
    {
        var settings = new Dictionary<string, string> { ["ServerUrl"] = _server.BaseUrl, ["SignKey"] = Tavelin.App.Tests.net.NetKit.SignKey };
        using var app = LearnFixture.Start(settings, copyPackages: false);
        app.Open("SceneSelect");
        app.Data.GiftOption = "all";
        app.Data.MyLoginToken = "signed-in";
        var net = Tavelin.App.net.VelkNetWork.Instance(app.Host);
        net.DoPutLearned("[]");
        // The upload must count as in flight before the page opens, or there would be nothing for
        // the page to wait for.
        Assert.True(net.UploadsInFlight);
        Assert.NotNull(app.Data.ShowVideoWeb(false, false));
        app.Headless.Step(2);
        var web = app.Host.Find("Canvas/VideoWeb")!.GetComponentInChildren<Tavelin.Engine.Platform.WebView>()!;
        Assert.Equal("", web.Url);
        app.Headless.Step(30); // half a second of the wait limit's three
        Assert.Equal("", web.Url);
        _answer.Set();
        // it loads once the answer is in, or after the wait limit when the answer is late;
        // frames count from the page's opening
        var frames = 32;
        // The largest value stands for "not answered yet" and keeps the first half of the final
        // check false; Math.Min then holds on to the first frame on which the answer was seen.
        var answeredAt = int.MaxValue;
        Assert.True(app.StepUntilAnswered(() =>
        {
            if (!net.UploadsInFlight) answeredAt = Math.Min(answeredAt, frames);
            if (web.Url.Length > 0) return true;
            frames++;
            return false;
        }));
        // The count starts at 32 for the 2 + 30 frames already stepped. With a limit of three
        // seconds at 60 frames each, a load without an answer is accepted from frame 178, two
        // frames being allowed for rounding.
        Assert.True(frames >= answeredAt || frames >= VideoWebPop.UploadWaitLimit * 60 - 2, $"loaded after {frames} frames, answered after {answeredAt}");
        Assert.Contains("a=giftMain", web.Url);
    }
}
