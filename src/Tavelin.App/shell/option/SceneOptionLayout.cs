/*
 * Builds the node tree of the settings scene: a header with return and report buttons, three tab
 * toggles, and one card per tab. The cards lie on the same spot and ScriptSceneOption shows one at
 * a time. That script finds its controls by node name, so a node renamed here must be renamed
 * there too. Texts that depend on stored data start empty or as "0" until the script fills them.
 */
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.option;

/// <summary>The parents' settings: three tabs over one card each (study, account, about).</summary>
public static class SceneOptionLayout
{
    private const string Ui = "UI/SceneOption/";
    private static readonly Color Soft = new(110, 90, 80);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture(Ui + "Background");
        canvas.Add("ButtonReturn").Center(110, 90, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(960, 70, 800, 100).Text("家长设置", 72, Palette.White);
        canvas.Add("ButtonReportJump").Center(1710, 90, 330, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "学习报告", 48, Palette.White);

        var tabs = canvas.Add("Tabs").Stretch();
        // The shared group ties the three tabs together as one choice; the script reacts to the
        // tab that turns on.
        var tabGroup = tabs.AddComponent<ToggleGroup>();
        AddToggle(tabs, "ToggleStudy", 560, 200, 380, 110, "Tab", "学习设置", 50, tabGroup);
        AddToggle(tabs, "ToggleAccount", 960, 200, 380, 110, "Tab", "账号", 50, tabGroup);
        AddToggle(tabs, "ToggleAboutUs", 1360, 200, 380, 110, "Tab", "关于我们", 50, tabGroup);

        BuildStudy(Card(canvas, "PanelStudy"));
        BuildAccount(Card(canvas, "PanelAccount"));
        BuildAbout(Card(canvas, "PanelAboutUs"));
        // Attached after the whole tree is built, because the script looks its nodes up by name.
        canvas.AddComponent<ScriptSceneOption>();
    }

    private static Node Card(Node canvas, string name)
    {
        var panel = canvas.Add(name).Center(960, 650, 1760, 820);
        panel.AddComponent(new Panel { Picture = null, Color = Color.Transparent });
        panel.Add("Card").Stretch().Picture(Ui + "Card");
        return panel;
    }

    private static void BuildStudy(Node panel)
    {
        Caption(panel, 80, "每天学习时间");
        var limit = panel.Add("GroupTimeLimit").Stretch();
        var limitGroup = limit.AddComponent<ToggleGroup>();
        // Gives ToggleTimeLimit10, 20 and 30 at x 560, 780 and 1000. The numbers must match
        // TimeLimits in ScriptSceneOption, which builds the same names from its own array.
        for (var i = 0; i < 3; i++)
            AddToggle(limit, $"ToggleTimeLimit{(i + 1) * 10}", 560 + i * 220, 80, 190, 90, "Chip", $"{(i + 1) * 10}分钟", 40, limitGroup);

        Caption(panel, 195, "每天必学新字");
        var force = panel.Add("GroupForceStudy").Stretch();
        var forceGroup = force.AddComponent<ToggleGroup>();
        // The number in the name is the value stored as ForceStudy. Six chips run from x 530 to
        // 1330, and 0 is a real choice meaning no compulsory new characters.
        for (var n = 0; n <= 5; n++)
            AddToggle(force, $"ToggleForceStudy{n}", 530 + n * 160, 195, 140, 90, "Chip", n == 0 ? "不要" : $"{n}个", 40, forceGroup);

        Caption(panel, 310, "每天必须复习");
        AddSwitch(panel, "ToggleForceReview", 540, 310);
        panel.Add("TextWritingRelaxed").Center(1010, 310, 380, 90).Text("写字宽松一些", 46, Palette.Ink, TextAlign.MiddleRight);
        AddSwitch(panel, "ToggleWritingRelaxed", 1310, 310);

        Caption(panel, 425, "学习环节");
        // These words complete the node names, so "Read" gives TextStepRead and
        // ToggleSkipStepRead. Despite "Skip" in the name, a switch that is on means the step is
        // chosen: the script insists that at least one of the four stays on.
        string[] steps = { "Recognize", "Read", "Write", "Exam" };
        string[] stepNames = { "认", "读", "写", "练" };
        for (var i = 0; i < 4; i++)
        {
            panel.Add("TextStep" + steps[i]).Center(500 + i * 300, 425, 80, 90).Text(stepNames[i], 52, Palette.Ink);
            AddSwitch(panel, "ToggleSkipStep" + steps[i], 620 + i * 300, 425);
        }

        Caption(panel, 540, "奖励视频");
        AddSwitch(panel, "ToggleSkipStepReward", 540, 540);
        panel.Add("TextPronounce").Center(860, 540, 260, 90).Text("发音题", 46, Palette.Ink, TextAlign.MiddleRight);
        AddSwitch(panel, "ToggleSkipStepPronounce", 1090, 540);
        panel.Add("TextMusic").Center(1360, 540, 260, 90).Text("音乐音效", 46, Palette.Ink, TextAlign.MiddleRight);
        AddSwitch(panel, "ToggleSkipBackgroundMusic", 1590, 540);

        // The last argument names the badge label, into which LoadOption writes the length of the
        // list.
        ListButton(panel, "ButtonSkipCharactersJump", 340, "UI/Common/ButtonBlue", "跳过的字", "TextSkipCharactersNumber");
        ListButton(panel, "ButtonDifficultCharactersJump", 880, "UI/Common/ButtonPink", "难认的字", "TextDifficultCharactersNumber");
        panel.Add("ButtonOrderJump").Center(1420, 690, 420, 120).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "识字顺序", 48, Palette.White);
    }

    private static void BuildAccount(Node panel)
    {
        (string Caption, string Name)[] rows =
        {
            ("宝宝名字", "TextBabyName"), ("宝宝性别", "TextBabyGender"), ("宝宝生日", "TextBabyAge"), ("登录方式", "TextLoginType"),
        };
        // Rows sit 130 apart, at y 110, 240, 370 and 500. The value label carries the plain name
        // that FillAccount looks for; its caption has "Caption" in front, so the two names never
        // clash.
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 110 + i * 130;
            panel.Add("Caption" + rows[i].Name).Center(260, y, 300, 90).Text(rows[i].Caption + "：", 46, Soft, TextAlign.MiddleRight);
            panel.Add(rows[i].Name).Center(700, y, 560, 90).Text("", 46, Palette.Ink, TextAlign.MiddleLeft);
        }
        panel.Add("ButtonEditInfo").Center(560, 690, 420, 120).Picture("UI/Common/ButtonBlue").Clickable()
            .TextChild("Text", "修改宝宝信息", 44, Palette.White);
        // Login shares its place with the password button, and register shares its place with
        // sign-out. FillAccount activates them by login state, so the two pairs are not shown
        // together.
        AccountButton(panel, "ButtonLogin", 150, "UI/Common/ButtonGreen", "登录");
        AccountButton(panel, "ButtonRegister", 300, "UI/Common/ButtonOrange", "注册");
        AccountButton(panel, "ButtonModifyPassword", 150, "UI/Common/ButtonBlue", "修改密码");
        AccountButton(panel, "ButtonSignout", 300, "UI/Common/ButtonOrange", "退出登录");
        panel.Add("ButtonLogoff").Center(1360, 690, 420, 100).Picture("UI/Common/ButtonPink").Clickable()
            .TextChild("Text", "注销账号", 40, Palette.White);
    }

    private static void BuildAbout(Node panel)
    {
        (string Name, string Text)[] pages =
        {
            ("ButtonClickView", "关于我们"), ("ButtonUser", "用户协议"), ("ButtonPrivacy", "隐私政策"),
            ("ButtonChild", "儿童隐私保护"), ("ButtonFaq", "常见问题"),
        };
        // Five buttons go down the left side from y 90 to 590, blue for even indexes and green for
        // odd ones. Their order here is free, since the script binds each by name.
        for (var i = 0; i < pages.Length; i++)
            panel.Add(pages[i].Name).Center(250, 90 + i * 125, 380, 105).Picture(i % 2 == 0 ? "UI/Common/ButtonBlue" : "UI/Common/ButtonGreen").Clickable()
                .TextChild("Text", pages[i].Text, 42, Palette.White);
        panel.Add("TextVersion").Center(250, 740, 380, 60).Text("", 36, Soft);
        // The web view is created over this rectangle by the screen.
        panel.Add("webViewObjP").Center(1120, 410, 1200, 740);
    }

    /// <summary>
    /// The node is named after its height, such as Caption195, so captions on one panel need
    /// different y values to keep their names apart.
    /// </summary>
    private static void Caption(Node panel, float y, string text) =>
        panel.Add("Caption" + y).Center(230, y, 340, 90).Text(text, 46, Palette.Ink, TextAlign.MiddleRight);

    /// <summary>
    /// A switch is a toggle without a group, so it turns on and off independently of the others.
    /// The empty text means no label is made, and the font size 0 is then not used.
    /// </summary>
    private static void AddSwitch(Node parent, string name, float x, float y) =>
        AddToggle(parent, name, x, y, 180, 90, "Switch", "", 0, null);

    /// <summary>
    /// The look picks a pair of pictures: "Chip" gives UI/SceneOption/ChipOff for the background
    /// and ChipOn for the checkmark over it, so both must exist for a new look. A null group makes
    /// an independent switch instead of one choice among several.
    /// </summary>
    private static void AddToggle(Node parent, string name, float x, float y, float w, float h, string look, string text, float fontSize, ToggleGroup? group)
    {
        var node = parent.Add(name).Center(x, y, w, h);
        node.Fill(Color.Transparent);
        var background = node.Add("Background").Stretch().Picture(Ui + look + "Off");
        background.Add("Checkmark").Stretch().Picture(Ui + look + "On", takesPresses: false);
        if (text.Length > 0) node.Add("Text").Stretch(0, 0, 0, 8).Text(text, fontSize, Palette.Ink);
        var toggle = node.AddComponent<Toggle>();
        toggle.Group = group;
        // Switches sound on both ways; a choice in a group only when picked.
        node.AddComponent(new ClickEffect { isUnToggleSound = group == null });
    }

    /// <summary>
    /// The label is inset by 110 to leave room for the badge, which is centred at 345 and so covers
    /// x 290 to 400 of the 420 wide button. Neither the badge fill nor its count should get in the
    /// way of the button, hence takesPresses is false on the fill.
    /// </summary>
    private static void ListButton(Node panel, string name, float x, string picture, string text, string countName)
    {
        var button = panel.Add(name).Center(x, 690, 420, 120).Picture(picture).Clickable();
        button.Add("Text").Stretch(0, 0, 110, 0).Text(text, 48, Palette.White);
        var badge = button.Add("Badge").Center(345, 60, 110, 80).Fill(Palette.Paper, 40, takesPresses: false);
        badge.Add(countName).Stretch().Text("0", 40, Palette.Title);
    }

    private static void AccountButton(Node panel, string name, float y, string picture, string text) =>
        panel.Add(name).Center(1360, y, 420, 120).Picture(picture).Clickable().TextChild("Text", text, 48, Palette.White);
}
