using System.Globalization;
using Tavelin.App.shell;
using Tavelin.Engine.Ui;

namespace Tavelin.App.account.info;

/// <summary>
/// The account-information screen "SceneAccountInfo": the child's nickname, birth date and sex and the
/// parent's phone. Saving raises the change counter, so the next synchronisation uploads the details.
/// </summary>
public sealed class ScriptSceneAccountInfo : ScriptScene
{
    public const string SceneName = "SceneAccountInfo";
    public const string SavedText = "编辑成功！";

    public InputField? InputFieldBabyName, InputFieldPhone, InputFieldBabyAgeYear, InputFieldBabyAgeMonth, InputFieldBabyAgeDay;
    public Toggle? ToggleBoy, ToggleGirl;

    public override void Start()
    {
        Guard("ScriptSceneAccountInfo101", () =>
        {
            Data.MySceneInit();
            BindButton("ButtonClose", "ScriptSceneAccountInfo121", OnButtonCloseClick);
            BindButton("ButtonConfirm", "ScriptSceneAccountInfo132", OnButtonConfirmClick);
            InputFieldBabyName = Bind<InputField>("InputFieldBabyName");
            InputFieldPhone = Bind<InputField>("InputFieldPhone");
            InputFieldBabyAgeYear = Bind<InputField>("InputFieldBabyAgeYear");
            InputFieldBabyAgeMonth = Bind<InputField>("InputFieldBabyAgeMonth");
            InputFieldBabyAgeDay = Bind<InputField>("InputFieldBabyAgeDay");
            ToggleBoy = Bind<Toggle>("ToggleBoy");
            ToggleGirl = Bind<Toggle>("ToggleGirl");

            var config = Data.AllConfig;
            InputFieldBabyName?.SetTextWithoutNotify(config.BabyName);
            // A WeChat account keeps the parent's phone where a phone account keeps its password.
            InputFieldPhone?.SetTextWithoutNotify(Data.LoginType == 1 ? config.Password : config.UserName);
            InputFieldBabyAgeYear?.SetTextWithoutNotify(config.BabyAgeYear);
            InputFieldBabyAgeMonth?.SetTextWithoutNotify(config.BabyAgeMonth);
            InputFieldBabyAgeDay?.SetTextWithoutNotify(config.BabyAgeDay);
            ToggleBoy?.SetIsOnWithoutNotify(config.BabyGender is 0 or 1);
            ToggleGirl?.SetIsOnWithoutNotify(config.BabyGender == 2);
        });
    }

    public void OnButtonCloseClick() => Leave();

    public void OnButtonConfirmClick()
    {
        var name = InputFieldBabyName?.Text ?? "";
        var year = InputFieldBabyAgeYear?.Text ?? "";
        var month = InputFieldBabyAgeMonth?.Text ?? "";
        var day = InputFieldBabyAgeDay?.Text ?? "";
        var phone = InputFieldPhone?.Text ?? "";
        if (Problem(name, year, month, day, phone) is { } problem)
        {
            Data.ShowPopup("提示", problem, true, null);
            return;
        }

        var d = Data;
        var config = d.AllConfig;
        if (d.LoginType == 1) config.Password = phone;
        config.BabyName = name;
        config.BabyAgeYear = year;
        config.BabyAgeMonth = month;
        config.BabyAgeDay = day;
        if (ToggleBoy is { IsOn: true }) config.BabyGender = 1;
        if (ToggleGirl is { IsOn: true }) config.BabyGender = 2;
        // A store that could not be written has already reported itself; claiming success would hide it.
        if (!config.SaveConfig(true)) return;

        var popup = d.ShowPopup("提示", SavedText, false, _ => Guard("ScriptSceneAccountInfo236", Leave));
        if (popup == null) Leave(); // no dialog to close: go on rather than leave the parent waiting
        else popup.SetTimeOut(9999);
    }

    /// <summary>The first check the details fail, as the message to show; null when they pass.</summary>
    public string? Problem(string name, string year, string month, string day, string phone)
    {
        var d = Data;
        if (name.Length == 0) return "请输入昵称";
        if (d.IsSpecialSymbol(name)) return "昵称中不能包含特殊符号";
        if (name.Length > 8) return "昵称不能大于8个字符";
        if (d.IsSpecialSymbol(year)) return "出生年份中不能包含特殊符号";
        if (year.Length != 4) return "请输入正确的出生年份";
        if (!d.IsNumerc(year)) return "出生年份必须全是数字";
        if (d.IsSpecialSymbol(month)) return "出生月份中不能包含特殊符号";
        if (month.Length is 0 or > 2) return "请输入正确的出生月份";
        if (!d.IsNumerc(month)) return "出生月份必须全是数字";
        if (d.IsSpecialSymbol(day)) return "出生日中不能包含特殊符号";
        if (day.Length is 0 or > 2) return "请输入正确的出生日";
        if (!d.IsNumerc(day)) return "出生日必须全是数字";
        if (Number(year) < 2010) return "出生年份必须大于2010";
        if (Number(month) is < 1 or > 12) return "出生月份必须在1-12之间";
        if (Number(day) is < 1 or > 31) return "出生日必须在1-31之间";
        if (!d.IsPhoneNumber(phone)) return "手机号码不正确！";
        return null;
    }

    // The texts are plain ASCII digits by now; anything else counts as 0 and fails the range checks.
    private static int Number(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void Leave()
    {
        var target = Data.JumpSceneNameAfterInfo;
        Data.MyLoadScene(string.IsNullOrEmpty(target) ? "SceneMain" : target);
    }
}
