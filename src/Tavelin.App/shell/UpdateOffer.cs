using Tavelin.App.core;

namespace Tavelin.App.shell;

/// <summary>The "a newer version is out" question that the startup and sign-in screens ask.</summary>
public static class UpdateOffer
{
    public const string Question = "当前版本太低，您确定要下载最新版本吗？";
    public const string NoBrowserText = "这台电脑打不开浏览器。请在另一台设备的浏览器里打开下面的地址，下载最新版本：\n{0}";

    /// <param name="onCancel">What declining does on the asking screen (the startup screen quits).</param>
    public static void Show(VelkData data, string address, Action? onCancel = null)
    {
        var popup = data.ShowPopup("提示", Question, true, result =>
        {
            if (result == PopupClose.CONFIRM) OpenDownload(data, address);
            else if (result == PopupClose.CANCEL) onCancel?.Invoke();
        });
        popup?.SetTimeOut(9999);
    }

    // Without a browser the parent still needs the address, or the old version is a dead end.
    private static void OpenDownload(VelkData data, string address)
    {
        if (data.Host.Services.Browser.Open(address)) return;
        data.Host.Log.Error("update: no browser could open " + address);
        data.ShowPopup("提示", string.Format(System.Globalization.CultureInfo.InvariantCulture, NoBrowserText, address), false, null);
    }
}
