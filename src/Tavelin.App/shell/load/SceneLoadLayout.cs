/*
 * Builds the node tree of the startup screen: background, logo, status line, agreement panel, page
 * panel and, last, the script that drives them. ScriptSceneLoad finds the nodes by the names given
 * here, so a renamed node must be renamed there too. The captions set here are fixed, but the
 * script rewrites TextNotice as the sequence moves on.
 */
using Tavelin.App.core;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Rendering;
using Tavelin.Engine.Scenes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.shell.load;

/// <summary>The warm start-up screen with its status line, the agreement panel and the panel for policy pages.</summary>
public static class SceneLoadLayout
{
    private static readonly Color Link = new(40, 120, 200);

    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/SceneLoad/Background");
        var logo = canvas.Add("Logo").Center(960, 380, 900, 260).Picture("UI/SceneMain/Logo", takesPresses: false);
        logo.Add("TextTitle").Stretch(0, 10, 0, 30).Text(AppIdentity.Name, 110, Palette.White);
        canvas.Add("TextNotice").Center(960, 800, 1200, 70).Text("", 48, Palette.Ink);

        // Despite its name this is the whole agreement panel: a dim layer stretched over the
        // canvas. The script shows it only while no agreement is stored.
        var agreement = canvas.Add("ButtonDownload").Stretch();
        agreement.AddComponent(new Panel { Color = Palette.Dim });
        // Positions inside the paper count from its own corner: x 650 is the middle of its 1300
        // width.
        var paper = agreement.Add("Paper").Center(960, 540, 1300, 800).Fill(Palette.Paper, 60);
        paper.Add("TextTitle").Center(650, 90, 1100, 90).Text("用户协议与隐私政策", 60, Palette.Title);
        paper.Add("TextBody").Center(650, 270, 1120, 230).Text(
            "欢迎使用" + AppIdentity.Name + "！请家长阅读下面的协议和政策。我们只保存学习进度，用来在各台设备之间同步。点“同意”即表示您已阅读并同意。",
            40, Palette.Ink, TextAlign.MiddleLeft);
        paper.Add("ButtonUser").Center(260, 470, 360, 80).Clickable().TextChild("Text", "《用户协议》", 40, Link);
        paper.Add("ButtonPrivacy").Center(650, 470, 360, 80).Clickable().TextChild("Text", "《隐私政策》", 40, Link);
        paper.Add("ButtonChildren").Center(1040, 470, 400, 80).Clickable().TextChild("Text", "《儿童隐私保护》", 40, Link);
        paper.Add("ButtonCancel").Center(400, 660, 340, 120).Picture("UI/Common/ButtonOrange").Clickable()
            .TextChild("Text", "不同意", 50, Palette.White);
        paper.Add("ButtonConfirm").Center(900, 660, 340, 120).Picture("UI/Common/ButtonGreen").Clickable()
            .TextChild("Text", "同意", 52, Palette.White);

        PagePanel.Build(canvas, 960, 560, 1500, 900);
        canvas.AddComponent<ScriptSceneLoad>();
    }
}
