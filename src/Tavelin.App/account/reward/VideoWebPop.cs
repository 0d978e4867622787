using Tavelin.App.core;
using Tavelin.App.net;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.reward;

/// <summary>
/// The reward page over the current screen: the server's gift page opened with the user's login token.
/// Closing it fetches the score again, since the page may have changed it. The page shows the account's
/// score, so it loads once the step's uploads are answered (or after a short wait).
/// </summary>
public sealed class VideoWebPop : Component
{
    private WebView? _web;
    private bool _closed;

    /// <summary>How long the page waits for the step's uploads before it loads anyway, in seconds.</summary>
    public const float UploadWaitLimit = 3f;

    public Node? webViewObjP;

    private VelkData Data => VelkData.Instance(Host);

    /// <summary>The page's address; the token is escaped so that it can never change the query.</summary>
    public string PageUrl =>
        Data.Settings.ServerUrl.TrimEnd('/') + "/index.php?g=Wap&a=giftMain&m=GiftNew&login_token=" + Uri.EscapeDataString(Data.MyLoginToken ?? "");

    public static VideoWebPop? ShowPopup(GameHost host, string url, string tip) =>
        PopupPlacement.Open<VideoWebPop>(host, VideoWebLayout.PrefabName);

    public override void Start()
    {
        try
        {
            Data.BGAudioStop();
            var panel = Node.Find("PanelMain");
            webViewObjP = Node.Find("PanelMain/webViewObjP");
            Node.Find("PanelMain/ButtonClose")?.GetComponent<Button>()?.AddListener(OnClose);
            Node.Find("PanelMain/ButtonReturn")?.GetComponent<Button>()?.AddListener(OnReload);
            if (panel != null) panel.Active = true;
            if (webViewObjP != null)
            {
                var holder = webViewObjP.Add("WebView").Stretch();
                _web = holder.AddComponent<WebView>();
                _web.ShowCloseButton = false; // the frame has its own close button; one is enough
                StartRoutine(LoadAfterUploads());
            }
            Data.MyPlaySoundFromResources("Sounds/Normal/ReceiveAward");
        }
        catch (Exception ex) { Data.MyErrorException("VideoWebPop40", ex); }
    }

    private IEnumerator<object?> LoadAfterUploads()
    {
        var net = VelkNetWork.Instance(Host);
        var waited = 0f;
        while (net.UploadsInFlight && waited < UploadWaitLimit)
        {
            waited += Node.Clock.UnscaledDeltaTime;
            yield return null;
        }
        try { _web?.LoadUrl(PageUrl); }
        catch (Exception ex) { Data.MyErrorException("VideoWebPop40", ex); }
    }

    private void OnReload()
    {
        try { _web?.LoadUrl(PageUrl); }
        catch (Exception ex) { Data.MyErrorException("VideoWebPop61", ex); }
    }

    private void OnClose()
    {
        if (_closed) return;
        try
        {
            _closed = true;
            VelkNetWork.Instance(Host).DoGetUserData(VelkNetWork.UserDataScore);
            Node.Destroy();
            Data.PlayMissonFinishTime = Data.GetTimeStamp();
        }
        catch (Exception ex) { Data.MyErrorException("VideoPlayerPop872", ex); }
    }

    public override void OnDestroy() => Host.Log.Info("EXIY   POP VIDE");
}
