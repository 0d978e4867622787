using System.Text.Json;
using Tavelin.App.core;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Services;

namespace Tavelin.App.net;

/// <summary>
/// The server operations of the application: account, client configuration and user data. Lives on the
/// persistent object "_VelkNetWork" and owns the application's one HTTP client. Every operation returns at
/// once; answers are handled on the frame thread and set <c>IsNetWorkGood</c> and <c>NetWorkMessage</c>.
/// </summary>
public sealed partial class VelkNetWork : Component
{
    /// <summary>
    /// Instance uses this name both to look the object up and to create it, which is what keeps
    /// later calls on the same component.
    /// </summary>
    public const string ObjectName = "_VelkNetWork";
    /// <summary>
    /// A callback's true alone can be ambiguous: DoGetClientConfig also passes true with an update
    /// address, so callers compare the message with this value.
    /// </summary>
    public const string Ok = "ok";

    /// <summary>
    /// Null before Awake and again after OnDestroy; in both states the Http property throws instead
    /// of handing out a dead client.
    /// </summary>
    private HttpClient? _http;
    /// <summary>
    /// Kept in a field so that OnDestroy can tell its own hook from one set by someone else.
    /// </summary>
    private Action<VelkData, string>? _exceptionLogin;

    private VelkData Data { get; set; } = null!;
    private ILog Log => Host.Log;

    /// <summary>The request layer all operations use.</summary>
    public ServerRequest Request { get; private set; } = null!;

    /// <summary>The HTTP client of this application, shared by the requests and the package downloads.</summary>
    public HttpClient Http => _http ?? throw new ObjectDisposedException(nameof(VelkNetWork));

    /// <summary>The network layer of this application; created on first use together with its HTTP client.</summary>
    public static VelkNetWork Instance(GameHost host) =>
        host.Persistent.Find(ObjectName)?.GetComponent<VelkNetWork>()
        ?? host.CreatePersistent(ObjectName).AddComponent<VelkNetWork>();

    /// <summary>
    /// Data comes first because ServerRequest is built on it. Renewing pooled connections after
    /// five minutes lets this long-lived client notice changed DNS records, and the 30 seconds
    /// limit only the connecting, not the transfer.
    /// </summary>
    public override void Awake()
    {
        Data = VelkData.Instance(Host);
        // No overall client time-out: API requests carry their own, downloads may take minutes.
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        Request = new ServerRequest(Data, _http);
        _exceptionLogin = (_, text) => CommitExceptionLogin(text);
        Data.ExceptionLogin = _exceptionLogin;
    }

    public override void OnDestroy()
    {
        // Removes the hook only if it is still this component's own; clearing it blindly would cut
        // off another instance that has registered since.
        if (ReferenceEquals(Data.ExceptionLogin, _exceptionLogin)) Data.ExceptionLogin = null;
        _http?.Dispose();
        _http = null;
    }

    // ---- answer reading ----

    internal static bool IsStatusOk(bool success, Dictionary<string, JsonElement> map) =>
        success && map.TryGetValue("status", out var status) && VelkData.ToInt32(status) == 1;

    /// <summary>The reason of a failed answer; never empty, so the user always sees why.</summary>
    internal static string ErrorText(Dictionary<string, JsonElement> map)
    {
        // A missing errorMsg and an empty one both end in the general text below.
        var text = map.TryGetValue("errorMsg", out var e) ? VelkData.ToString(e) : "";
        return text.Length > 0 ? text : "服务器返回错误。";
    }

    /// <summary>
    /// A missing "data" or one that is not an object, such as a string or an array, becomes null.
    /// Member depends on this, since TryGetProperty throws on any other kind of element.
    /// </summary>
    internal static JsonElement? AnswerData(Dictionary<string, JsonElement> map) =>
        map.TryGetValue("data", out var d) && d.ValueKind == JsonValueKind.Object ? d : null;

    /// <summary>
    /// Returns null for absent data or an absent name, so handlers can read optional fields without
    /// checking first. A field that is present as JSON null comes back as an element, not as null.
    /// </summary>
    internal static object? Member(JsonElement? data, string name) =>
        data is { } d && d.TryGetProperty(name, out var v) ? v : null;

    private void SetNetworkError(string message)
    {
        Data.NetWorkMessage = message;
        Data.IsNetWorkGood = false;
    }

    /// <summary>
    /// Common end of the catch blocks. It does not invoke the operation's callback; OnLoginAnswer
    /// does that itself.
    /// </summary>
    private void Fail(string tag, Exception ex)
    {
        SetNetworkError(ex.Message);
        Data.MyErrorException(tag, ex);
    }

    private static void Call(Action<bool, string>? callback, bool success, string message) => callback?.Invoke(success, message);

    // ---- account ----

    public void DoSendVerificationCode(string phone)
    {
        // An invalid number ends here with a log line only: no request, no popup and no change to
        // IsNetWorkGood.
        try
        {
            if (!Data.IsPhoneNumber(phone))
            {
                Log.Info("号码输入有误");
                return;
            }
            Log.Info("发送短信验证码");
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.PHONE_MESSAGE, (success, map) =>
            {
                if (IsStatusOk(success, map))
                {
                    Log.Info("返回正确");
                    return;
                }
                var text = ErrorText(map);
                SetNetworkError(text);
                // There is no callback parameter to carry the reason back, so the popup is how the
                // user learns of a refusal.
                Data.ShowPopup("提示", text, true, null);
            }, "phone=" + phone);
        }
        catch (Exception ex) { Fail("VelkNetWork346", ex); }
    }

    public void DoRegister(string phone, string code, string password, Action<bool, string>? callback)
    {
        try
        {
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.REGISTER, (success, map) => OnPlainAnswer(success, map, "注册成功", callback),
                "phone=" + phone, "password=" + password, "verification_code=" + code);
        }
        catch (Exception ex) { Fail("VelkNetWork408", ex); }
    }

    public void DoResetPassword(string phone, string code, string password, Action<bool, string>? callback)
    {
        try
        {
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.RESET_PASSWORD, (success, map) => OnPlainAnswer(success, map, "重置密码成功", callback),
                "phone=" + phone, "verification_code=" + code, "new_password=" + password);
        }
        catch (Exception ex) { Fail("VelkNetWork469", ex); }
    }

    /// <summary>
    /// Handles replies that carry no data beyond their status: the callback gets (true, "ok") or
    /// (false, reason).
    /// </summary>
    private void OnPlainAnswer(bool success, Dictionary<string, JsonElement> map, string okLog, Action<bool, string>? callback)
    {
        if (IsStatusOk(success, map))
        {
            Log.Info(okLog);
            Call(callback, true, Ok);
            return;
        }
        var text = ErrorText(map);
        SetNetworkError(text);
        Call(callback, false, text);
    }

    public void DoPhoneLogin(string phone, string password, string clientInfo, Action<bool, string>? callback)
    {
        try
        {
            Log.Info("登陆开始，账号:" + phone);
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.LOGIN, (success, map) => OnLoginAnswer(success, map, false, callback, "VelkNetWork211"),
                "phone=" + phone, "password=" + password, "equipment_info=" + clientInfo);
            // Logged as soon as the request has been handed over, normally before any answer; the
            // outcome is logged by OnLoginAnswer.
            Log.Info("登陆结束...");
        }
        catch (Exception ex) { Fail("VelkNetWork211", ex); }
    }

    /// <summary>
    /// Renews a phone account's session with its stored token, which spares the password check on the server.
    /// The password goes only when the server refuses the token, never after a network failure.
    /// </summary>
    public void DoPhoneRelogin(string phone, string password, string clientInfo, string token, Action<bool, string>? callback)
    {
        if (string.IsNullOrEmpty(token))
        {
            DoPhoneLogin(phone, password, clientInfo, callback);
            return;
        }
        try
        {
            Log.Info("登陆开始，账号:" + phone);
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.WECHAT_LOGIN, (success, map) =>
            {
                if (success && !IsStatusOk(success, map))
                {
                    Log.Info("登录令牌已失效，使用密码登录");
                    DoPhoneLogin(phone, password, clientInfo, callback);
                    return;
                }
                OnLoginAnswer(success, map, false, callback, "VelkNetWork211");
            }, "code=", "equipment_info=" + clientInfo, "login_token=" + token);
            Log.Info("登陆结束...");
        }
        catch (Exception ex) { Fail("VelkNetWork211", ex); }
    }

    /// <summary>Fresh authorisation (code, empty token) or silent re-login (empty code, the stored token).</summary>
    public void DoWeChatLogin(string code, string clientInfo, string token, Action<bool, string>? callback)
    {
        try
        {
            Log.Info("微信登陆开始");
            Data.IsNetWorkGood = true;
            Request.Send(RequestType.WECHAT_LOGIN, (success, map) => OnLoginAnswer(success, map, true, callback, "VelkNetWork291"),
                "code=" + code, "equipment_info=" + clientInfo, "login_token=" + token);
            Log.Info("登陆结束...");
        }
        catch (Exception ex) { Fail("VelkNetWork291", ex); }
    }

    private void OnLoginAnswer(bool success, Dictionary<string, JsonElement> map, bool wechat, Action<bool, string>? callback, string tag)
    {
        Log.Info("登录函数有返回了...");
        try
        {
            var data = AnswerData(map);
            var token = VelkData.ToString(Member(data, "login_token"));
            string? failure = null;
            if (!IsStatusOk(success, map)) failure = ErrorText(map);
            // A "success" without a session would leave the application believing it is logged in.
            else if (token.Length == 0) failure = ServerRequest.BadFormatText;
            if (failure != null)
            {
                Log.Info(failure);
                SetNetworkError(failure);
                Call(callback, false, failure);
                return;
            }
            var userId = VelkData.ToInt32(Member(data, "user_id"));
            Log.Info("登录成功");
            Log.Info("user_id：" + userId);
            Data.MyUserID = userId;
            Data.MyLoginToken = token;
            var confirmed = VelkData.ToInt32(Member(data, "user_data_score"));
            // Points earned on this device and not yet uploaded are still the child's.
            Data.UserScore = confirmed + Host.Settings.GetInt("___UserChange") + Data.UserChange;
            Host.Settings.SetInt("___UserScore", confirmed);
            Host.Settings.Save();
            if (wechat && Data.wechatCallback != null) Data.wechatCallback.wechatOpenID = VelkData.ToString(Member(data, "open_id"));
            Data.IsLoginSucess = true;
            Data.TimeLogin = Data.GetTimeStamp();
        }
        catch (Exception ex)
        {
            Fail(tag, ex);
            Call(callback, false, ex.Message);
            return;
        }
        Call(callback, true, Ok);
    }

    /// <summary>Delivers collected failure texts by repeating the user's login with the text in the client information.</summary>
    private void CommitExceptionLogin(string text)
    {
        try
        {
            // Without an account the login could only fail; the report has nowhere to go.
            if (!Data.AllConfig.HasStoredAccount()) return;
            Data.AllClientInfo.Message = text;
            if (Data.LoginType == 0)
            {
                DoPhoneRelogin(Data.AllConfig.UserName, Data.AllConfig.Password, Data.AllClientInfo.GetClientInfo(), Data.MyLoginToken, (success, message) =>
                {
                    if (success && message == Ok)
                    {
                        Data.LoginType = 0;
                        Data.AllConfig.SaveConfig(false);
                    }
                    else Log.Info("错误报告登录失败：" + message);
                });
            }
            else if (Data.LoginType == 1)
            {
                if (Data.wechatCallback != null) Data.wechatCallback.wechatOpenID = "";
                DoWeChatLogin("", Data.AllClientInfo.GetClientInfo(), Data.MyLoginToken, (success, message) =>
                {
                    if (success && message == Ok)
                    {
                        Data.LoginType = 1;
                        // An answer without an open id must not switch the device to the empty user's settings.
                        if (Data.wechatCallback?.wechatOpenID is { Length: > 0 } openId) Data.AllConfig.UserName = openId;
                        Data.AllConfig.SaveConfig(false);
                    }
                    else Log.Info("错误报告登录失败：" + message);
                });
            }
        }
        catch (Exception ex)
        {
            Log.Error("CommitException " + ex.Message);
        }
    }
}
