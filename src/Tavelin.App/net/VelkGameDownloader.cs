using System.Globalization;
using Tavelin.App.core;
using Tavelin.Engine.Content;
using Tavelin.Engine.Routines;

namespace Tavelin.App.net;

/// <summary>
/// Fetches one content package into the package directory, decides whether a package on disk must be
/// fetched again (at most one length check an hour), and is polled every frame by the screen that made it.
/// The body goes to a temporary file beside the target and replaces it only when complete, so a broken or
/// aborted download never leaves a partial package where the application would open it; a body is kept
/// only when it opens as a package and its manifest validates.
/// </summary>
public sealed class VelkGameDownloader
{
    /// <summary>Why a download failed, in the classes the screens tell the child apart.</summary>
    public enum Failure { None, Network, Server, Incomplete, Save }

    public const long UnknownSize = 9999;
    private const long MaxPackageBytes = 1L << 30;
    private static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(60);

    public string srcUrl = "";
    public string savePath = "";
    public string fileNameWithoutExt = "";
    public string fileExt = "";
    public string saveFilePath = "";
    public int ABFileNumber;
    public bool isStartDownload;
    public bool isDownloadSuccess;
    public bool isDownloadFail;
    public Action? callback;
    public Action<string>? errorCallback;
    public bool abort;
    public float process;
    public long downBytes;
    public Failure failure;

    private readonly VelkData _data;
    // Why the address cannot be downloaded (no usable file name); null when it can.
    private readonly string? _addressProblem;

    public VelkGameDownloader(VelkData data, string srcUrl, string savePath, int abFileNumber)
    {
        _data = data;
        try
        {
            this.srcUrl = srcUrl ?? "";
            this.savePath = savePath ?? "";
            ABFileNumber = abFileNumber;
            var name = FileNameFromAddress(this.srcUrl, out _addressProblem);
            if (name == null)
            {
                _data.Host.Log.Error("下载地址不可用：" + _addressProblem);
                return;
            }
            fileNameWithoutExt = Path.GetFileNameWithoutExtension(name);
            fileExt = Path.GetExtension(name);
            saveFilePath = this.savePath + "/" + fileNameWithoutExt + fileExt;
        }
        catch (Exception ex)
        {
            _addressProblem = ex.Message;
            _data.MyErrorException("VelkGameDownloader64", ex);
        }
    }

    /// <summary>The stored key of a package's last download or check time.</summary>
    public static string DownloadTimeKey(int abFileNumber) =>
        string.Format(CultureInfo.InvariantCulture, "ABFileDownloadTime{0:D3}", abFileNumber);

    /// <summary>
    /// The file name of the address's last path segment, or null (with the reason) when the address is not
    /// http(s) or the name could reach outside the package directory.
    /// </summary>
    public static string? FileNameFromAddress(string address, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "下载地址无效";
            return null;
        }
        var path = uri.AbsolutePath;
        var name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)
            || name == "." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl))
        {
            problem = "下载地址中的文件名不可用";
            return null;
        }
        return name;
    }

    /// <summary>Whether the package must be downloaded; <paramref name="message"/> is set only when the check itself failed.</summary>
    public bool IsNeedDownLoad(out string message, long myabFileSizeInServer)
    {
        message = "";
        if (_addressProblem != null)
        {
            message = _addressProblem;
            return false;
        }
        try
        {
            if (!File.Exists(saveFilePath)) return true;
            if (IsWithinHourlyGate()) return false;
            var length = new FileInfo(saveFilePath).Length;
            _data.Host.Log.Info(myabFileSizeInServer == UnknownSize
                ? "服务器文件长度未知，本地文件长度" + length
                : "服务器文件长度" + myabFileSizeInServer + "，本地文件长度" + length);
            if (length <= 0) return true;
            // A file that is no package (a kept error page, a cut body) is fetched again, whatever its length.
            if (!IsPackage(saveFilePath))
            {
                DeleteQuietly(saveFilePath);
                return true;
            }
            if (myabFileSizeInServer == UnknownSize) return false;
            return length != myabFileSizeInServer;
        }
        catch (Exception ex)
        {
            StoreDownloadTime(0);
            message = ex.Message;
            _data.MyErrorException("VelkGameDownloader195", ex);
            return false;
        }
    }

    // The file counts as complete for an hour after a download or a check; the check restarts the hour.
    private bool IsWithinHourlyGate()
    {
        try
        {
            var stored = VelkData.ToInt64(_data.Host.Settings.GetString(DownloadTimeKey(ABFileNumber), "0"));
            var now = _data.GetTimeStamp();
            // A time ahead of the clock (the clock was set back) would otherwise hold the gate shut for as long.
            if (stored != 0 && stored <= now && stored + 3600 >= now) return true;
            StoreDownloadTime(now);
            return false;
        }
        catch (Exception ex)
        {
            _data.MyErrorException("VelkGameDownloader500", ex);
            return false;
        }
    }

    private void StoreDownloadTime(long time)
    {
        try
        {
            _data.Host.Settings.SetString(DownloadTimeKey(ABFileNumber), time.ToString(CultureInfo.InvariantCulture));
            _data.Host.Settings.Save();
        }
        catch (Exception ex) { _data.MyErrorException("VelkGameDownloader482", ex); }
    }

    /// <summary>Starts the download on the persistent runner, so it goes on when the screen changes.</summary>
    public void StartDownload(Action? onSuccess, Action<string>? onError)
    {
        try
        {
            callback = onSuccess;
            errorCallback = onError;
            if (_addressProblem == null) CreateDirectory(saveFilePath);
            RoutineHelper.Instance(_data.Host).Run(DownloadRoutine());
        }
        catch (Exception ex) { _data.MyErrorException("VelkGameDownloader136", ex); }
    }

    public void Abort() => abort = true;
    public bool IsStartDownload() => isStartDownload;
    public bool IsDownloadSuccess() => isDownloadSuccess;
    public bool IsDownloadFail() => isDownloadFail;
    public float GetProcess() => process;
    public long GetCurrentLength() => downBytes;

    /// <summary>Creates the directory part of a file path when missing; an empty path does nothing.</summary>
    public void CreateDirectory(string filePath)
    {
        try
        {
            if (string.IsNullOrEmpty(filePath)) return;
            var directory = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception ex) { _data.MyErrorException("VelkGameDownloader467", ex); }
    }

    private IEnumerator<object?> DownloadRoutine()
    {
        isStartDownload = true;
        if (_addressProblem != null)
        {
            Fail(_addressProblem, Failure.Network, null);
            yield break;
        }
        var temp = saveFilePath + "." + Guid.NewGuid().ToString("N") + ".part";
        var progress = new Progress();
        var cancel = new CancellationTokenSource();
        var http = VelkNetWork.Instance(_data.Host).Http;
        var fetch = Task.Run(() => FetchAsync(http, new Uri(srcUrl), temp, progress, cancel.Token));
        while (true)
        {
            if (abort)
            {
                cancel.Cancel();
                StoreDownloadTime(0);
                _ = fetch.ContinueWith(_ => { DeleteQuietly(temp); cancel.Dispose(); }, TaskScheduler.Default);
                yield break;
            }
            if (fetch.IsCompleted)
            {
                cancel.Dispose();
                var (error, kind) = fetch.IsCompletedSuccessfully ? fetch.Result : (fetch.Exception?.GetBaseException().Message ?? "download failed", Failure.Network);
                process = progress.Fraction;
                downBytes = progress.Bytes;
                if (error == null && !IsPackage(temp))
                    (error, kind) = ("the download is no usable package", Failure.Incomplete);
                if (error == null)
                {
                    try { File.Move(temp, saveFilePath, overwrite: true); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { (error, kind) = (ex.Message, Failure.Save); }
                }
                if (error != null)
                {
                    Fail(error, kind, temp);
                    yield break;
                }
                try { callback?.Invoke(); }
                catch (Exception ex) { _data.MyErrorException("VelkGameDownloader136", ex); }
                isDownloadSuccess = true;
                StoreDownloadTime(_data.GetTimeStamp());
                yield break;
            }
            process = progress.Fraction;
            downBytes = progress.Bytes;
            yield return null;
        }
    }

    /// <summary>Whether the file opens as a package whose manifest validates.</summary>
    private bool IsPackage(string path)
    {
        using var package = AssetPackage.Open(path, _data.Host.Log);
        return package != null;
    }

    private void Fail(string error, Failure kind, string? temp)
    {
        _data.Host.Log.Error("下载失败 " + srcUrl + ": " + error);
        if (temp != null) DeleteQuietly(temp);
        failure = kind;
        isDownloadFail = true;
        StoreDownloadTime(0);
        try { errorCallback?.Invoke(error); }
        catch (Exception ex) { _data.MyErrorException("VelkGameDownloader136", ex); }
    }

    /// <summary>A null error when the whole body is in the temporary file, else the error text and its class.</summary>
    private static async Task<(string?, Failure)> FetchAsync(HttpClient http, Uri uri, string temp, Progress progress, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        try
        {
            stall.CancelAfter(StallTimeout);
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code >= 400) return ($"HTTP/{response.Version} {code} {response.ReasonPhrase}", Failure.Server);
            var expected = response.Content.Headers.ContentLength;
            if (expected > MaxPackageBytes) return ("the package is too large", Failure.Server);
            progress.Total = expected ?? -1;
            await using var source = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            FileStream file;
            try { file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (ex.Message, Failure.Save); }
            await using (file)
            {
                var buffer = new byte[81920];
                while (true)
                {
                    stall.CancelAfter(StallTimeout);
                    int read;
                    try { read = await source.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
                    catch (Exception ex) when (ex is IOException or HttpRequestException) { return (ex.Message, Failure.Incomplete); }
                    if (read == 0) break;
                    if (progress.Bytes + read > MaxPackageBytes) return ("the package is too large", Failure.Incomplete);
                    try { await file.WriteAsync(buffer.AsMemory(0, read), stall.Token).ConfigureAwait(false); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (ex.Message, Failure.Save); }
                    progress.Add(read);
                }
                try
                {
                    await file.FlushAsync(stall.Token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (ex.Message, Failure.Save); }
            }
            if (expected is { } length && progress.Bytes != length) return ("the download ended early", Failure.Incomplete);
            return (null, Failure.None);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return ("the download stalled", Failure.Network);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            return (ex.Message, Failure.Network);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Written by the transfer, read by the routine once a frame.</summary>
    private sealed class Progress
    {
        private long _bytes;
        private long _total = -1;

        public long Bytes => Interlocked.Read(ref _bytes);
        public long Total { get => Interlocked.Read(ref _total); set => Interlocked.Exchange(ref _total, value); }
        public float Fraction => Total > 0 ? Math.Clamp((float)Bytes / Total, 0f, 1f) : 0f;
        public void Add(long n) => Interlocked.Add(ref _bytes, n);
    }
}
