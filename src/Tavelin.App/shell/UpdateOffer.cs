using Tavelin.App.core;

namespace Tavelin.App.shell;

/// <summary>The "a newer version is out" question that the startup and sign-in screens ask.</summary>
public static class UpdateOffer
{
    public const string Question = "当前版本太低，您确定要下载最新版本吗？";

    /// <param name="onCancel">What declining does on the asking screen (the startup screen quits).</param>
    public static void Show(VelkData data, string address, Action? onCancel = null)
    {
        // Without a browser the parent is given the address to copy, or the old version would be a dead end.
        var popup = data.ShowPopup("提示", Question, true, result =>
        {
            if (result == PopupClose.CONFIRM) data.OpenPageOrShowAddress(address);
            else if (result == PopupClose.CANCEL) onCancel?.Invoke();
        });
        popup?.SetTimeOut(9999);
    }
}
