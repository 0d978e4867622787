using Tavelin.App.shell;
using Tavelin.Engine.Platform;

namespace Tavelin.App.core;

// Pages that only a browser can show: when none starts, the parent gets the address to copy instead.
public sealed partial class VelkData
{
    public const string NoBrowserNotice = "这台电脑打不开浏览器。请复制下面的网址，在别的浏览器或手机上打开：";
    public const string CopyAddressText = "复制地址";
    public const string AddressCopiedToast = "网址已复制";

    /// <summary>Opens the page in the system browser; when that fails, a dialog shows the address with a copy button.</summary>
    public bool OpenPageOrShowAddress(string address)
    {
        if (OpenWebPage(address)) return true;
        if (!Uri.TryCreate(address ?? "", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        var shown = uri.AbsoluteUri;
        var popup = ShowPopup("提示", NoBrowserNotice + "\n" + shown, true, how =>
        {
            if (how != PopupClose.CONFIRM) return;
            Host.Services.Clipboard.SetText(shown);
            Toast.Show(Host, AddressCopiedToast);
        });
        if (popup?.confirmText != null) popup.confirmText.Text = CopyAddressText;
        if (popup?.cancelText != null) popup.cancelText.Text = "关闭";
        popup?.SetTimeOut(9999);
        return false;
    }
}
