using System.ComponentModel;

namespace Tavelin.App.net;

/// <summary>The API endpoints; each carries its path below the server's base address. All are form POSTs.</summary>
public enum RequestType
{
    [Description("/Api/User/sendMsg")] PHONE_MESSAGE,
    [Description("/Api/User/register")] REGISTER,
    [Description("/Api/User/login")] LOGIN,
    [Description("/Api/UserSet/serverConfig")] GET_CLIENT_CONFIG,
    [Description("/Api/UserSet/putUserData")] PUT_USER_DATA,
    [Description("/Api/UserSet/getUserData")] GET_USER_DATA,
    [Description("/Api/User/forgetPassword")] RESET_PASSWORD,
    [Description("/Api/User/wechatLogin")] WECHAT_LOGIN,
}
