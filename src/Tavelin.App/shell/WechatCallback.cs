using Tavelin.App.core;
using Tavelin.Engine.Nodes;

namespace Tavelin.App.shell;

/// <summary>Receives the host's messages on "AndroidManager": the WeChat authorisation code.</summary>
public sealed class WechatCallback : Component
{
    public string wechatCode = "";
    public string wechatOpenID = "";
    public bool doWechatLogin;

    public void Login() => VelkData.Instance(Host).HostBridge.Call("openWechatLogin");

    /// <summary>Host message "ReturnWechatAuth" with the authorisation code.</summary>
    public void ReturnWechatAuth(string code)
    {
        wechatCode = code ?? "";
        doWechatLogin = true;
    }
}
