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
    private readonly Label?[] _names = new Label?[6], _details = new Label?[6];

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
        for (var n = 1; n <= 5; n++)
        {
            ToggleOrder[n] = Bind<Toggle>("ToggleOrder" + n);
            _names[n] = ToggleOrder[n]?.Node.Find("TextName")?.GetComponent<Label>();
            _details[n] = ToggleOrder[n]?.Node.Find("TextDetail")?.GetComponent<Label>();
        }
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
        if (check != null && Fits(toggle, on, ImagePath[2 * n - 2])) check.Picture = on;
        var off = await WebPicture.Fetch(Host, Data.Settings.WebHost, ImagePath[2 * n - 1]);
        if (background != null && Fits(toggle, off, ImagePath[2 * n - 1])) background.Picture = off;
    }

    public const string NotMadeForCardLog = "not made for the card; the shipped one stays";

    private bool Fits(Toggle toggle, Picture? picture, string path)
    {
        if (picture == null || toggle.Node.IsDestroyed) return false;
        var card = toggle.Node.Size;
        if (MadeForCard(picture.Width, picture.Height, card.X, card.Y)) return true;
        Host.Log.Info($"picture {path} ({picture.Width}x{picture.Height}) is {NotMadeForCardLog}");
        return false;
    }

    /// <summary>
    /// A server picture replaces the shipped card only when it was made for it: the card's shape within 10 %
    /// and at least half its size. A banner or a thumbnail would be squeezed or blurred into a grey box.
    /// </summary>
    public static bool MadeForCard(int width, int height, float cardWidth, float cardHeight)
    {
        if (width <= 0 || height <= 0 || cardWidth <= 0 || cardHeight <= 0) return false;
        var shape = (float)width / height / (cardWidth / cardHeight);
        return shape is >= 0.9f and <= 1.1f && width >= cardWidth / 2 && height >= cardHeight / 2;
    }

    // The chosen card is the dark one: its texts turn white.
    public override void Update(float deltaTime) => Guard("ScriptSceneOrder84", () =>
    {
        for (var n = 1; n <= 5; n++)
        {
            if (ToggleOrder[n] is not { } toggle) continue;
            if (_names[n] is { } name)
                name.Color = toggle.IsOn ? Tavelin.Engine.Geometry.Color.White : Palette.Ink;
            if (_details[n] is { } detail)
                detail.Color = toggle.IsOn ? Tavelin.Engine.Geometry.Color.White : SceneOrderLayout.DetailColor;
        }
    });
}
