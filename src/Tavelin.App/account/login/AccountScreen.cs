using Tavelin.App.net;
using Tavelin.App.shell;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.login;

/// <summary>
/// What the login, registration and password screens share: the form checks with their messages, the
/// agreement toggle, the policy pages and the verification-code button with its wait between requests.
/// </summary>
public abstract class AccountScreen : ScriptScene
{
    public const string AgreementText = "勾选下方按钮，同意我们的用户政策，隐私协议和儿童隐私协议。";
    public const string SendCodeText = "发送验证码";

    public bool isCheck;
    public long SendVerificationCodeTime;
    public Toggle? MyToggleCheck;
    public Node? PanelMain;
    public Node? webViewObjP;
    public WebView? webView;
    public Button? MyButtonSendVerificationCode;
    public Label? MyTextSendVerificationCode;

    protected VelkNetWork Net => VelkNetWork.Instance(Host);

    private string Tag(int n) => GetType().Name + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The text typed into an input of this screen; the input itself, so a password is never read masked.</summary>
    protected string InputText(string name) => Bind<InputField>(name)?.Text ?? "";

    protected void SetInputText(string name, string text) => Bind<InputField>(name)?.SetTextWithoutNotify(text);

    protected static void SetActive(Node? node, bool active)
    {
        if (node != null) node.Active = active;
    }

    // ---- checks: the first failing one is shown and stops the action ----

    protected string? PhoneProblem(string phone)
    {
        if (!Data.IsNumerc(phone)) return "手机号码必须全是数字";
        if (!Data.IsPhoneNumber(phone)) return "手机号码不正确！";
        if (phone.Length != 11) return "手机号码应该为11位数字";
        if (Data.IsSpecialSymbol(phone)) return "手机号码中不能包含特殊符号";
        return null;
    }

    protected string? CodeProblem(string code)
    {
        if (!Data.IsNumerc(code)) return "验证码必须全是数字！";
        if (Data.IsSpecialSymbol(code)) return "验证码中不能包含特殊符号";
        if (code.Length > 6) return "验证码长度不能大于6";
        return null;
    }

    protected static string? PasswordProblem(string password) => password.Length > 16 ? "密码长度不能大于16" : null;

    /// <summary>Shows the problem, when there is one; true when the action must stop.</summary>
    protected bool Refuse(string? problem)
    {
        if (problem == null) return false;
        Data.ShowPopup("提示", problem, true, null);
        return true;
    }

    // ---- agreement and policy pages ----

    protected void BindAgreement()
    {
        isCheck = false;
        MyToggleCheck = Bind<Toggle>("ToggleCheck");
        MyToggleCheck?.SetIsOnWithoutNotify(false);
        MyToggleCheck?.AddListener(on => Guard(Tag(131), () =>
        {
            Host.Log.Info("ToggleCheck值改变为" + on);
            isCheck = on;
        }));
        BindPolicyPages();
    }

    protected void BindPolicyPages()
    {
        BindButton("ButtonPrivacy", Tag(512), () => OpenPage("/app/file/privacy.php"));
        BindButton("ButtonUser", Tag(538), () => OpenPage("/app/file/user.php"));
        BindButton("ButtonChildren", Tag(564), () => OpenPage("/app/file/children.php"));
        PanelMain = FindObject("PanelMain");
        webViewObjP = PagePanel.Holder(PanelMain);
        BindButton("PanelMain/ButtonClose", Tag(576), () => SetActive(PanelMain, false));
        SetActive(PanelMain, false);
    }

    protected void TurnAgreementOff()
    {
        if (MyToggleCheck != null) MyToggleCheck.IsOn = false;
        isCheck = false;
    }

    private void OpenPage(string path)
    {
        webView = PagePanel.Open(PanelMain, Data.Settings.WebHost.TrimEnd('/') + path) ?? webView;
    }

    /// <summary>Whether the server's configuration asks for the phone form only (no WeChat choice).</summary>
    protected bool WechatHidden() =>
        Data.FindServerConfigItem("DisplayWechatAndroid") is { } item && core.VelkData.ToInt32(item.v1) <= 0;

    /// <summary>Asks the host for a WeChat authorisation once the agreement is ticked; the code arrives later.</summary>
    protected void AskWechatAuthorisation()
    {
        if (!isCheck)
        {
            Data.ShowPopup("提示", AgreementText, true, null);
            return;
        }
        if (Data.wechatCallback is not { } callback) return;
        callback.doWechatLogin = false;
        callback.wechatCode = "";
        callback.Login();
    }

    // ---- verification code ----

    protected void BindVerificationCodeButton(Action onClick)
    {
        MyButtonSendVerificationCode = BindButton("ButtonSendVerificationCode", Tag(346), onClick);
        MyTextSendVerificationCode = Bind<Label>("ButtonSendVerificationCode/TextSendVerificationCode") ?? Bind<Label>("TextSendVerificationCode");
        if (MyTextSendVerificationCode != null) MyTextSendVerificationCode.Text = SendCodeText;
    }

    /// <summary>Seconds until the next code may be requested from this visit of the screen; 0 when it may.</summary>
    public long CodeWaitRemaining()
    {
        if (SendVerificationCodeTime == 0) return 0;
        var now = Data.GetTimeStamp();
        // A clock set back must not lock the button for longer than one wait.
        if (now < SendVerificationCodeTime) SendVerificationCodeTime = now;
        return Math.Max(0, SendVerificationCodeTime + Data.SendVerificationCodeWaitTime - now);
    }

    /// <summary>Requests a code unless the last request from this screen is too recent; a press during the wait does nothing.</summary>
    protected void SendVerificationCode(string phone)
    {
        if (CodeWaitRemaining() > 0) return;
        SendVerificationCodeTime = Data.GetTimeStamp();
        Net.DoSendVerificationCode(phone);
        UpdateCodeButton();
    }

    protected void UpdateCodeButton()
    {
        var remaining = CodeWaitRemaining();
        if (MyTextSendVerificationCode != null)
            MyTextSendVerificationCode.Text = remaining > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}秒后重发", remaining) : SendCodeText;
        if (MyButtonSendVerificationCode != null) MyButtonSendVerificationCode.Interactable = remaining <= 0;
        // A button that cannot be pressed is drawn grey, so the wait reads as a wait.
        if (MyButtonSendVerificationCode?.Node.GetComponent<Image>() is { } image)
        {
            if (remaining > 0 && image.Picture != null)
            {
                _codeButtonPicture = image.Picture;
                image.Picture = null;
                image.CornerRadius = 50;
            }
            else if (remaining <= 0 && _codeButtonPicture != null)
            {
                image.Picture = _codeButtonPicture;
                _codeButtonPicture = null;
            }
            image.Color = remaining > 0 ? DisabledTint : Tavelin.Engine.Geometry.Color.White;
        }
        if (MyTextSendVerificationCode != null)
            MyTextSendVerificationCode.Color = remaining > 0 ? new Tavelin.Engine.Geometry.Color(105, 105, 105) : Tavelin.Engine.Geometry.Color.White;
    }

    /// <summary>The flat grey pill the code button becomes while it waits.</summary>
    public static readonly Tavelin.Engine.Geometry.Color DisabledTint = new(190, 190, 190, 255);
    private Tavelin.Engine.Rendering.Picture? _codeButtonPicture;

    /// <summary>After a successful registration or reset: tell the user, then the login screen with the new credentials.</summary>
    protected void ShowDoneThenLogin(string text)
    {
        void ToLogin() => Guard(Tag(601), () =>
        {
            Data.JumpSceneNameAfterLogin = "SceneLoad";
            Data.MyLoadScene(ScriptSceneAccountLogin.SceneName);
        });
        var popup = Data.ShowPopup("提示", text, false, _ => ToLogin());
        if (popup == null) ToLogin(); // no dialog to close: go on at once rather than strand the user
        else popup.SetTimeOut(9999);
    }

    /// <summary>Leaves for the screen that opened this one; with none named, the home screen.</summary>
    protected void Leave(string target) => Data.MyLoadScene(string.IsNullOrEmpty(target) ? "SceneMain" : target);
}
