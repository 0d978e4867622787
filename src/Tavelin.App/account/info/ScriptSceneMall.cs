using Tavelin.App.shell;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;

namespace Tavelin.App.account.info;

/// <summary>The mall page "SceneMall": the web host's shop page in a web view over the screen.</summary>
public sealed class ScriptSceneMall : ScriptScene
{
    public const string SceneName = "SceneMall";
    public const string PagePath = "/app/jump/MallDetail.php";

    public Node? PanelMain;
    public Node? webViewObjP;
    public WebView? webView;

    public override void Start()
    {
        Guard("ScriptSceneMall101", () =>
        {
            Data.MySceneInit();
            PanelMain = FindObject("PanelMain");
            webViewObjP = FindObject("webViewObjP");
            BindButton("PanelMain/ButtonClose", "ScriptSceneMall131", () =>
            {
                if (PanelMain != null) PanelMain.Active = false;
            });
            BindButton("ButtonReturn", "ScriptSceneMall142", OnButtonReturnClick);
            if (PanelMain != null) PanelMain.Active = true;
            if (webViewObjP == null) return;
            // The page is loaded into a view of its own; the home screen's notice address is left alone.
            webView = webViewObjP.GetComponent<WebView>() ?? webViewObjP.AddComponent<WebView>();
            webView.LoadUrl(Data.Settings.WebHost.TrimEnd('/') + PagePath);
        });
    }

    // Nothing names a screen to come back to from the mall, so it leads home.
    public void OnButtonReturnClick() => Data.MyLoadScene("SceneMain");
}
