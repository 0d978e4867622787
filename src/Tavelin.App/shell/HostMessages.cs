/*
 * Routes a host message to its receiver by matching object name and method name together, and
 * returns whether that pair is known.
 */
using Tavelin.App.core;
using Tavelin.Engine.Host;

namespace Tavelin.App.shell;

/// <summary>Delivers a host message (object name, method name, one text) to its persistent receiver.</summary>
public static class HostMessages
{
    public static bool Send(GameHost host, string objectName, string method, string argument)
    {
        var data = VelkData.Instance(host);
        switch (objectName, method)
        {
            case ("AndroidManager", "ReturnWechatAuth"):
                // Without a WechatCallback the text is dropped, yet the result is still true,
                // because true means the pair was recognised and not that someone handled it.
                data.wechatCallback?.ReturnWechatAuth(argument);
                return true;
            case ("_VelkData", "ReturnPermission"):
                data.ReturnPermission(argument);
                return true;
            default:
                host.Log.Error($"host message {objectName}.{method} has no receiver");
                return false;
        }
    }
}
