using Tavelin.App.shell;

namespace Tavelin.App.core;

// The one error path of every handler, the periodic report to the server, and the host's permission answers.
public sealed partial class VelkData
{
    /// <summary>
    /// Sends collected failure texts to the server by repeating the user's login with the text in the client
    /// information. Set by the server-communication layer; until then the text is only logged.
    /// </summary>
    public Action<VelkData, string>? ExceptionLogin { get; set; }

    public string GetConfigPrefix()
    {
        try { return AllConfig.UserName + "_"; }
        catch (Exception ex) { MyErrorException("VelkData3325", ex); return ""; }
    }

    /// <summary>Reports a caught failure: log, dialog "错误", and the collection for the server.</summary>
    public void MyErrorException(string filenameAndLine, Exception ex)
    {
        var stack = ex.StackTrace ?? "";
        if (stack.Length > 400) stack = stack[..400];
        var text = filenameAndLine + " " + ex.Message + "\n" + stack;
        var cut = text.IndexOf("[0x", StringComparison.Ordinal);
        if (cut >= 0) text = text[..cut];
        text = text.Replace("\r", "").Replace("\n", "");
        if (ExceptionInfo.Length <= 899) ExceptionInfo += text;
        Host.Log.Error(text);
        ShowPopup("错误", text, true, null);
    }

    /// <summary>Sends the collected failure texts with a repeated login; a failure here is only logged.</summary>
    public void CommitException(string exceptionText)
    {
        try
        {
            if (ExceptionLogin == null)
            {
                Host.Log.Info("failure report kept local: no server connection is set up");
                return;
            }
            ExceptionLogin(this, exceptionText);
        }
        catch (Exception ex)
        {
            Host.Log.Error("CommitException " + ex.Message);
        }
    }

    /// <summary>The host's answer to a permission request: name, "_", result code ("0" = granted).</summary>
    public void ReturnPermission(string value)
    {
        var cut = value.LastIndexOf('_');
        if (cut < 0)
        {
            ShowPopup("权限失败", value, true, null);
            return;
        }
        var permission = value[..cut];
        var code = value[(cut + 1)..];
        if (permission != "android.permission.RECORD_AUDIO") return;
        if (code == "0") isRecordAudioPermissionOK = true;
        else
        {
            isRecordAudioPermissionOK = false;
            Host.Settings.SetString("___RefuseTimeRecordAudio", GetTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture));
            Host.Settings.Save();
        }
    }

    public Popup? ShowPopup(string title, string content, bool isShowCancel, Action<PopupClose>? closeCallback) =>
        Popup.ShowPopup(Host, title, content, isShowCancel, closeCallback);
}
