using System.Globalization;
using Tavelin.App.account.share;
using Tavelin.Engine.Routines;

namespace Tavelin.App.core;

// Sharing the promotional picture with the parent's referral code.
public sealed partial class VelkData
{
    public const float ShareCodeRed = 0.972549f, ShareCodeGreen = 0.5568628f, ShareCodeBlue = 0.15686275f;
    private const long MaxSharePictureBytes = 16L << 20;

    /// <summary>The registration page with this parent as referee, encoded in the share picture's code.</summary>
    public string GetReferralLink() =>
        Settings.ServerUrl.TrimEnd('/') + "/index.php?g=Wap&m=User&a=register&referee_id=" + MyUserID.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Fetches the share picture, draws the referral code into it (lower-left corner at pixel x, y counted from
    /// the bottom) and hands it to the host; scene 0 is a chat, 1 the moments feed. A failed fetch is only
    /// logged; a fault while drawing or sharing ends it and nothing is shared.
    /// </summary>
    public IEnumerator<object?> MyShareImage(int scene, int x, int y, int size)
    {
        var address = Settings.WebHost.TrimEnd('/') + "/app/jump/ShareImage.png";
        var fetch = MyGetBytes(address, MaxSharePictureBytes);
        yield return Wait.Until(() => fetch.IsCompleted);
        var (bytes, error) = fetch.Result;
        if (bytes == null)
        {
            Host.Log.Error("分享图片下载失败: " + error);
            yield break;
        }
        try
        {
            var picture = ShareTexture.FromEncoded(bytes);
            if (picture == null)
            {
                Host.Log.Error("分享图片无法读取");
                yield break;
            }
            var code = QRUtil.CreatQRWithColor(GetReferralLink(), size, ShareCodeRed, ShareCodeGreen, ShareCodeBlue, 1f);
            if (code != null && !picture.SetBlock(x, y, size, code))
                Host.Log.Error("分享二维码超出图片范围，只画了图片内的部分");
            var learned = MyCharacterList.Count(e => e.isAlreadyStudy);
            if (!ShareCard.Draw(picture, x, y, size, AllConfig.BabyName, learned, ShareFontFiles()))
                Host.Log.Info("分享图片上没有地方或字体画孩子的名片");
            ShareUtil.ShareImage(HostBridge, scene, picture);
        }
        catch (Exception ex)
        {
            Host.Log.Error("分享失败: " + ex.Message);
        }
    }

    private IEnumerable<string> ShareFontFiles()
    {
        yield return Path.GetFullPath(Path.Combine(Host.Resources.Root, "..", "Fonts", "TavelinKai.ttf"));
        yield return "/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Regular.ttf";
    }

    /// <summary>GET into memory off the frame thread, refusing bodies over the limit; never throws.</summary>
    public Task<(byte[]? Bytes, string Error)> MyGetBytes(string address, long limit)
    {
        var http = Host.Http;
        return Task.Run(async () =>
        {
            try
            {
                if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                    return ((byte[]?)null, "不是 http 地址");
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return (null, "HTTP " + (int)response.StatusCode);
                if (response.Content.Headers.ContentLength > limit) return (null, "图片太大");
                await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var memory = new MemoryStream();
                var buffer = new byte[81920];
                int read;
                while ((read = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (memory.Length + read > limit) return (null, "图片太大");
                    memory.Write(buffer, 0, read);
                }
                return (memory.ToArray(), "");
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                return (null, ex.Message);
            }
        });
    }

    /// <summary>Opens an http(s) address in the system browser; anything else is refused and logged.</summary>
    public bool OpenWebPage(string address)
    {
        if (!Uri.TryCreate(address ?? "", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Host.Log.Error("refused to open a page that is not an http address");
            return false;
        }
        return Host.Services.Browser.Open(uri.AbsoluteUri);
    }
}
