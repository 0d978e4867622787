using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.shell;

/// <summary>Second start hook: the host bridge shows a short message saying the application has called it.</summary>
public static class Init
{
    public const string HostTestMessage = "应用已连接宿主";

    public static void InitApp(GameHost host)
    {
        var data = VelkData.Instance(host);
        data.HostBridge.CallOnNewInstance("com.brindle.device.MyJavaClass", "showToast", "currentActivity", HostTestMessage);
    }
}
