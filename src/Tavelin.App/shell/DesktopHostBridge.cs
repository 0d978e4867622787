using System.Globalization;
using Tavelin.Engine.Host;

namespace Tavelin.App.shell;

/// <summary>
/// The host on a desktop answers truthfully: no WeChat, permission granted (a missing microphone is the
/// microphone's answer), shared pictures written as JPEG files to a folder of the data directory, toasts on screen.
/// </summary>
public sealed class DesktopHostBridge : IHostBridge
{
    private readonly GameHost _host;
    private readonly Action<string> _toast;

    public DesktopHostBridge(GameHost host, Action<string> toast)
    {
        _host = host;
        _toast = toast;
    }

    public const string SavedToast = "分享图片已保存到数据文件夹的“shared”文件夹里";

    public string SharedFolder => Path.Combine(_host.Services.DataDirectory, "shared");

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "InitWeiXin":
                return null;
            case "isWeixinInstalled":
                return false;
            case "openWechatLogin":
            case "openPage":
                _toast("这台电脑没有安装微信");
                return null;
            case "ShareImage":
                return ShareImage(args);
            case "CheckPermission":
                return true;
            case "RequestPermissionByName":
                var name = args.Length > 1 ? args[1] as string ?? "" : "";
                // The answer goes through the dispatcher instead of being the return value. The
                // suffix "_0" is added to the name, so "CAMERA" arrives as "CAMERA_0", and a
                // missing name as "_0".
                _host.Dispatcher.Post(() => HostMessages.Send(_host, "_VelkData", "ReturnPermission", name + "_0"));
                return null;
            default:
                _host.Log.Error($"host bridge: unknown call {method}");
                return null;
        }
    }

    public object? CallOnNewInstance(string className, string method, params object?[] args)
    {
        if (method == "showToast" && args.Length > 1 && args[1] is string text)
        {
            // the start-up check tells the developer the bridge answers; a family has no use for it on screen
            if (text == Init.HostTestMessage) _host.Log.Info("host bridge: " + text);
            else _toast(text);
            return null;
        }
        _host.Log.Error($"host bridge: unknown call {className}.{method}");
        return null;
    }

    private bool ShareImage(object?[] args)
    {
        if (args.Length < 2 || args[0] is not byte[] image || args[1] is not byte[] thumbnail) return false;
        var scene = args.Length > 2 && args[2] is int s ? s : 0;
        try
        {
            Directory.CreateDirectory(SharedFolder);
            var stamp = _host.Clock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var target = scene == 1 ? "moments" : "chat";
            var imagePath = Path.Combine(SharedFolder, $"share-{stamp}-{target}.jpg");
            File.WriteAllBytes(imagePath, image);
            File.WriteAllBytes(Path.Combine(SharedFolder, $"share-{stamp}-{target}-thumb.jpg"), thumbnail);
            // The path is for the parent who looks in the log; the toast only says where in the data folder.
            _host.Log.Info("分享图片已保存: " + imagePath);
            _toast(SavedToast);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _host.Log.Error($"share picture cannot be saved: {ex.Message}");
            _toast("分享图片保存失败");
            return false;
        }
    }
}
