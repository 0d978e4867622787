using Tavelin.App.net;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.order;

/// <summary>
/// The study-order screen "SceneOrder": five toggles, one per built-in order; confirm stores the choice and goes
/// on to the screen the caller named. The toggle pictures come from the web host when it can be reached.
/// </summary>
public sealed class ScriptSceneOrder : ScriptScene
{
    public const string SceneName = "SceneOrder";

    public readonly Toggle?[] ToggleOrder = new Toggle?[6];

    /// <summary>Two pictures per order, "on" then "off".</summary>
    public readonly string[] ImagePath =
    {
        "/app/jump/Order1On.png", "/app/jump/Order1Off.png", "/app/jump/Order2On.png", "/app/jump/Order2Off.png",
        "/app/jump/Order3On.png", "/app/jump/Order3Off.png", "/app/jump/Order4On.png", "/app/jump/Order4Off.png",
        "/app/jump/Order5On.png", "/app/jump/Order5Off.png",
    };

    public override void Start() => Guard("ScriptSceneOrder84", () =>
    {
        Data.MySceneInit();
        for (var n = 1; n <= 5; n++) ToggleOrder[n] = Bind<Toggle>("ToggleOrder" + n);
        for (var n = 1; n <= 5; n++) _ = LoadToggleImages(n);
        BindButton("ButtonConfirm", "ScriptSceneOrder138", OnButtonConfirmClick);
        BindButton("ButtonCancel", "ScriptSceneOrder152", OnButtonCancelClick);
        BindButton("ButtonReturn", "ScriptSceneOrder97", OnButtonReturnClick);
        var current = Data.AllConfig.Order is "1" or "2" or "3" or "4" or "5" ? int.Parse(Data.AllConfig.Order, System.Globalization.CultureInfo.InvariantCulture) : 1;
        ToggleOrder[current]?.SetIsOnWithoutNotify(true);
    });

    public void OnButtonConfirmClick()
    {
        Host.Log.Info("按钮点击了OnButtonConfirmClick");
        for (var n = 1; n <= 5; n++)
            if (ToggleOrder[n] is { IsOn: true }) Data.AllConfig.Order = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Data.AllConfig.SaveConfig(false);
        Data.MyLoadScene(Data.JumpSceneNameAfterOrder);
    }

    public void OnButtonCancelClick()
    {
        Host.Log.Info("按钮点击了OnButtonCancelClick");
        Data.MyLoadScene(Data.JumpSceneNameAfterOrder);
    }

    public void OnButtonReturnClick()
    {
        Host.Log.Info("按钮点击了OnButtonReturnClick");
        Data.MyLoadScene(Data.JumpSceneNameAfterOrder);
    }

    /// <summary>Replaces the laid-out pictures of one toggle by the web host's, "on" first; a failed fetch keeps the layout's.</summary>
    private async Task LoadToggleImages(int n)
    {
        var toggle = ToggleOrder[n];
        if (toggle == null) return;
        var background = toggle.Node.Find("Background")?.GetComponent<Image>();
        var check = toggle.Node.Find("Background/Checkmark")?.GetComponent<Image>();
        var on = await WebPicture.Fetch(Host, Data.Settings.WebHost, ImagePath[2 * n - 2]);
        if (on != null && check != null && !toggle.Node.IsDestroyed) check.Picture = on;
        var off = await WebPicture.Fetch(Host, Data.Settings.WebHost, ImagePath[2 * n - 1]);
        if (off != null && background != null && !toggle.Node.IsDestroyed) background.Picture = off;
    }
}
