/*
 * Downloads a picture with a size limit and a time limit, turning the expected network failures
 * into null and a log line.
 */
using Tavelin.App.net;
using Tavelin.Engine.Host;
using Tavelin.Engine.Rendering;

namespace Tavelin.App.shell;

/// <summary>Fetches a picture from a web host; null (and a log line) when the host cannot be reached or the bytes are no picture.</summary>
public static class WebPicture
{
    public const long MaxBytes = 8L << 20;

    public static async Task<Picture?> Fetch(GameHost host, string webHost, string path)
    {
        if (string.IsNullOrEmpty(webHost)) return null;
        // One slash at most may join the two, so the path has to bring its own leading slash.
        var url = webHost.TrimEnd('/') + path;
        try
        {
            // The same token serves the headers and the body, so 12 seconds is the limit for both
            // together.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(12));
            // Returning after the headers lets a bad status or a declared length above 8 MiB end
            // the fetch before the body is read.
            using var response = await VelkNetWork.Instance(host).Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxBytes)
            {
                host.Log.Info($"picture {url}: {(int)response.StatusCode}");
                return null;
            }
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token);
            return Picture.FromBytes("web:" + url, bytes);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException)
        {
            host.Log.Info($"picture {url} cannot be fetched: {ex.Message}");
            return null;
        }
    }
}
