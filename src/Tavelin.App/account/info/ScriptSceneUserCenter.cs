using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.info;

/// <summary>The user centre "SceneUserCenter": the server's page for the signed-in account in a web view.</summary>
public sealed class ScriptSceneUserCenter : ScriptScene
{
    public const string SceneName = "SceneUserCenter";
    public const string NotSignedInText = "登录后才能显示个人中心！";
    public const string SignInExpiredText = "登录已经过期了，请重新登录后再看个人中心。";

    public Node? webViewObjP;
    public WebView? webView;

    public override void Start()
    {
        Guard("ScriptSceneUserCenter101", () =>
        {
            var d = Data;
            d.MySceneInit();
            d.BtnClickLastTime = d.GetTimeStamp() + 1;
            BindButton("ButtonReturn", "ScriptSceneUserCenter131", OnButtonReturnClick);
            webViewObjP = FindObject("webViewObjP");
            var notice = Bind<Label>("TextNotice");
            var login = FindObject("ButtonLogin");
            BindButton("ButtonLogin", "ScriptSceneUserCenter132", OnButtonLoginClick);
            // Without a sign-in there is no account to show; the page would only be an error of the server.
            var signedIn = !string.IsNullOrEmpty(d.MyLoginToken);
            if (login != null) login.Active = !signedIn;
            if (!signedIn)
            {
                if (notice != null) notice.Text = NotSignedInText;
                return;
            }
            if (notice != null) notice.Text = "";
            if (webViewObjP == null) return;
            webView = webViewObjP.GetComponent<WebView>() ?? webViewObjP.AddComponent<WebView>();
            // The screen carries the title already.
            webView.ShowTitle = false;
            webView.FontSize = 46;
            // A token the server no longer takes (expired, or ended by a password reset elsewhere) is no page
            // error to the parent: it is a sign-in to do again.
            webView.OnError += _ => Guard("ScriptSceneUserCenter133", () =>
            {
                if (webView.StatusCode != 401) return;
                webView.Close();
                if (notice != null) notice.Text = SignInExpiredText;
                if (login != null) login.Active = true;
            });
            webView.LoadUrl(PageAddress(d.Settings.ServerUrl, d.MyLoginToken));
        });
    }

    /// <summary>The user-centre page of the API host for a login token; the token is escaped so it stays one query value.</summary>
    public static string PageAddress(string apiHost, string loginToken) =>
        apiHost.TrimEnd('/') + "/index.php?g=Wap&m=UserCenter&a=index&login_token=" + Uri.EscapeDataString(loginToken ?? "");

    /// <summary>Signs in and comes back here; the way back from the user centre stays where it was.</summary>
    public void OnButtonLoginClick()
    {
        Data.JumpSceneNameAfterLogin = SceneName;
        Data.MyLoadScene("SceneAccountLogin");
    }

    public void OnButtonReturnClick()
    {
        Host.Log.Info("按钮点击了OnButtonReturnClick");
        var target = Data.JumpSceneNameAfterUserCenter;
        Data.MyLoadScene(string.IsNullOrEmpty(target) ? "SceneMain" : target);
    }
}
