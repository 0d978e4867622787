using Tavelin.App.core;

namespace Tavelin.App.net;

// The client configuration fetched at every start: version rule, server clock, notice page and item list.
public sealed partial class VelkNetWork
{
    /// <summary>Callback (false, reason), (true, "ok") or (true, update address) when the application is too old.</summary>
    public void DoGetClientConfig(Action<bool, string>? callback)
    {
        try
        {
            Log.Info("获取客户端配置");
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.GET_CLIENT_CONFIG, (success, map) =>
            {
                Log.Info("获取客户端配置函数有返回了...");
                if (!IsStatusOk(success, map))
                {
                    var text = ErrorText(map);
                    Log.Info(text);
                    SetNetworkError(text);
                    Call(callback, false, text);
                    return;
                }
                var data = AnswerData(map);
                var minimum = VelkData.ToInt32(Member(data, "client_minimum_version"));
                var serverTime = VelkData.ToInt64(Member(data, "server_time"));
                // Without a server clock the local one stays in charge; an offset from 0 would date every learned character to 1970.
                if (serverTime > 0)
                {
                    Data.ServerTime = serverTime;
                    Data.AppStartTime = Data.GetTimeStamp();
                }
                Data.ServerNotice = VelkData.ToString(Member(data, "server_notice"));
                Data.ServerConfig = VelkData.ToString(Member(data, "server_config")).Replace("\r", "").Replace("\n", "");
                Log.Info("返回正确，本地版本：" + Data.Version + " 服务器要求最低版本：" + minimum);
                if (Data.Version < minimum)
                {
                    Log.Info("版本太低!");
                    Call(callback, true, VelkData.ToString(Member(data, "android_update_address")));
                    return;
                }
                Log.Info("版本检查通过");
                Data.TimeCheckVersion = Data.GetTimeStamp();
                Call(callback, true, Ok);
            }, Request.SignedFields());
        }
        catch (Exception ex) { Fail("VelkNetWork132", ex); }
    }
}
