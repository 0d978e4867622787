/*
 * Holds the fixed texts of the information pages, keyed by the address each is served under.
 * PageEndpoints.Map walks the dictionary at start-up and maps one GET route per entry, so a new
 * entry here becomes a page without further code. Paragraphs turns the lines into the finished
 * body when the dictionary is first built.
 */
namespace Tavelin.Server.Pages;

/// <summary>The static pages: policies, help, about, customer service, mall and notice.</summary>
internal static class PolicyTexts
{
    /// <summary>
    /// The keys are used as route paths as they stand; the .php endings are only part of the
    /// address. Repeating a key would silently replace the earlier page, because the indexer form
    /// of the initializer does not throw. The title stays plain text, since Render encodes it,
    /// while the body is already markup.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string Title, string Body)> Pages = new Dictionary<string, (string, string)>
    {
        ["/app/file/user.php"] = ("用户协议", Paragraphs(
            "欢迎使用Tavelin 识字！本协议是您（家长或监护人）与我们之间关于使用本应用的约定。",
            "本应用帮助3到8岁的小朋友认字、读字、写字。请在家长陪伴下使用，每天的学习时间可以在【家长设置】中限制。",
            "注册账号需要提供手机号码并设置密码。请妥善保管密码，不要告诉他人。",
            "账号只用于保存孩子的学习进度、设置和积分，并在多台设备之间同步。",
            "您可以随时在【家长设置】->【账号】中注销账号，注销后服务器上的学习记录将被删除。",
            "如果对本协议有疑问，请通过客服页面联系我们。")),
        ["/app/file/privacy.php"] = ("隐私政策", Paragraphs(
            "我们只收集提供服务所必需的信息：手机号码、密码的加密摘要、孩子的昵称与生日（由家长自愿填写）、学习进度与积分。",
            "密码以加盐哈希的形式保存，任何人（包括我们）都无法看到原始密码。",
            "朗读评测时，孩子的录音只用于当次打分，不会被保存。",
            "应用出错时会上报错误信息，其中不包含个人资料，仅用于改进应用。",
            "我们不会把您的信息出售或提供给第三方。注销账号后，相关数据会被删除。")),
        ["/app/file/children.php"] = ("儿童隐私保护政策", Paragraphs(
            "我们非常重视孩子的隐私。本应用面向儿童，所有账号操作都需要由家长完成。",
            "孩子的昵称、生日和学习记录只用于显示学习进度和调整学习内容。",
            "家长区域有乘法题保护，防止孩子误操作。",
            "家长可以随时查看、修改或删除孩子的信息；如需帮助，请联系客服。")),
        ["/app/file/faq.php"] = ("使用帮助", Paragraphs(
            "怎样开始学习？在首页点【开始学习】，选择书本，再点当前要学的汉字。",
            "每个字有四个环节：认一认、读一读、写一写、考一考。家长可以在【家长设置】->【学习设置】中关闭某个环节。",
            "孩子已经认识的字，可以在【家长设置】->【跳过的字】中设为跳过。",
            "新的书本需要先下载内容包，请保持网络畅通。",
            "换了手机怎么办？用同一个账号登录，学习进度会自动同步。")),
        ["/app/jump/JumpAboutUs.php"] = ("关于我们", Paragraphs(
            "Tavelin 识字是一款陪伴孩子快乐识字的应用。",
            "1300个常用汉字，13本书，每本100个字，循序渐进，从易到难。",
            "认、读、写、考四个环节，配合动画、朗读和小游戏，让识字变得有趣。",
            "感谢您和孩子的陪伴！")),
        ["/app/jump/JumpCustomerService.php"] = ("客服中心", Paragraphs(
            "您好！有任何问题都可以告诉我们。",
            "服务时间：每天 9:00 - 21:00。",
            "常见问题请先查看【家长设置】->【关于我们】->【常见问题】。",
            "联系邮箱：service@tavelin.invalid")),
        ["/app/jump/MallDetail.php"] = ("识字商城", Paragraphs(
            "商城正在准备中，敬请期待！",
            "我们会为小朋友准备识字卡片、描红本等学习用品。")),
        ["/app/jump/Notice.php"] = ("通知", Paragraphs(
            "新的书本内容已经上线，快去学习吧！")),
    };

    /// <summary>
    /// Each string becomes one paragraph, and all of them share a single card. The lines are
    /// encoded here, so the texts above are written as plain text, and any markup in them would be
    /// shown literally instead of taking effect.
    /// </summary>
    private static string Paragraphs(params string[] lines) =>
        HtmlPage.Card(string.Concat(lines.Select(line => "<p>" + HtmlPage.Encode(line) + "</p>")));
}
