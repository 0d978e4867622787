/*
 * Maps the routes for static texts, PNG pictures and the pages behind /index.php, and builds the
 * latter from the store and the account service. Dispatch picks a page by the g, m and a query
 * values and turns a failure into a logged 500 page. The user centre and reward pages first
 * resolve a login token to a user; the deletion and registration pages instead take a form, ask
 * the request limiter and only then call the account service. No state is kept between requests:
 * services come from the request's own provider, and each form posts back to its own address.
 */
using Tavelin.Server.Accounts;
using Tavelin.Server.Api;
using Tavelin.Server.Storage;
using Tavelin.Server.UserData;
using static Tavelin.Server.Pages.HtmlPage;

namespace Tavelin.Server.Pages;

/// <summary>The web pages and pictures the application opens in its web view or the browser.</summary>
internal static class PageEndpoints
{
    public static void Map(WebApplication app)
    {
        // Each turn of the loop has its own page variable, so every route keeps its own text. The
        // frame is rendered anew per request around a body that was built once.
        foreach (var (path, page) in PolicyTexts.Pages)
            app.MapGet(path, () => Render(page.Title, page.Body));

        // The suffix is part of the route and not of the parameter: /app/jump/Order3On.png asks
        // the renderer for "Order3On". A name it does not know gives null and so a 404.
        app.MapGet("/app/jump/{picture}.png", (string picture, PictureRenderer pictures) =>
            pictures.Render(picture) is { } png ? Results.File(png, "image/png") : Results.NotFound());

        // The cast selects the overload that handles a returned IResult. A method taking only
        // HttpContext and returning a task also fits RequestDelegate, and there the result would
        // be dropped and the response left empty.
        app.MapMethods("/index.php", ["GET", "POST"], (Func<HttpContext, Task<IResult>>)Dispatch);
    }

    private static async Task<IResult> Dispatch(HttpContext context)
    {
        // Pages reached with a login token must not leak it through caches or the Referer header.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers["Referrer-Policy"] = "no-referrer";
        var query = context.Request.Query;
        // A missing parameter reads as an empty string and ends in the 404 arm. The values are
        // compared case-sensitively, so "wap" does not match "Wap".
        var route = (query["g"].ToString(), query["m"].ToString(), query["a"].ToString());
        try
        {
            // The pages are awaited inside the try, so an exception from the store or the account
            // service reaches the catch below. Cancellation is let through, since an aborted
            // request has nobody left to read an error page.
            return route switch
            {
                ("Wap", "UserCenter", "index") => await UserCentre(context, query["login_token"].ToString()),
                ("Wap", "GiftNew", "giftMain") => await Reward(context, query["login_token"].ToString()),
                ("Wap", "User", "unRegisterPage") => await AccountDeletion(context),
                ("Wap", "User", "register") => await Referral(context, query["referee_id"].ToString()),
                _ => Render("找不到页面", Card("<p>这个页面不存在。</p>"), StatusCodes.Status404NotFound),
            };
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // Only the category and the exception types decide what counts as a repeat, not the
            // page named here. Two pages failing with the same exception within a minute therefore
            // give one full log entry.
            context.RequestServices.GetRequiredService<FailureLog>().Report("Tavelin.Server.Pages", "页面 " + route.Item3, ex);
            return Render("出错了", Card("<p>页面暂时打不开，请稍后再试。</p>"), StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>
    /// Null means that the token stands for no user; callers must test for it before they touch the
    /// store.
    /// </summary>
    private static async Task<long?> UserOf(HttpContext context, string token) =>
        await context.RequestServices.GetRequiredService<AccountService>().ResolveTokenAsync(token, context.RequestAborted);

    /// <summary>
    /// The limit is a name such as "login", "sms" or "register". Callers ask before they call the
    /// account service, so a refused request neither tests a password nor sends a code.
    /// </summary>
    private static bool Allowed(HttpContext context, string limit, string phone) =>
        context.RequestServices.GetRequiredService<RequestLimiter>().Allows(context, limit, phone);

    private static IResult TooFrequent(string title) =>
        Render(title, Card("<p class=\"error\">" + Encode(RequestLimiter.Refusal) + "</p>"), StatusCodes.Status429TooManyRequests);

    private static IResult PleaseLogIn(string title) =>
        Render(title, Card("<p>请先登录账号，再打开这个页面。</p>"), StatusCodes.Status401Unauthorized);

    /// <summary>
    /// Shows the child's name, the number of learned characters, the score and the latest
    /// characters for the token's user.
    /// </summary>
    private static async Task<IResult> UserCentre(HttpContext context, string token)
    {
        if (await UserOf(context, token) is not { } userId)
            return PleaseLogIn("个人中心");
        var store = context.RequestServices.GetRequiredService<IServerStore>();
        var user = await store.FindUserByIdAsync(userId, context.RequestAborted);
        var learned = await store.GetLearnedAsync(userId, context.RequestAborted);
        var settings = await store.GetSettingsAsync(userId, context.RequestAborted);
        // The list is filtered before it is counted, and the slice further down relies on that
        // filter: each entry left has exactly three characters.
        var characters = learned.Where(e => IsCharacterEntry(e.V)).ToList();
        var name = SettingsFormat.ReadMember(settings, "BabyName");
        // Sorting comes before Take, so these are the 20 newest, newest first. The slice drops the
        // first and last character, leaving the single one in between.
        var latest = characters.OrderByDescending(e => e.TimeValue).Take(20).Select(e => e.V[1..^1]).ToList();
        // The name and the joined characters come from stored data and are encoded; the counts are
        // numbers and need no encoding. An empty name is replaced by a general greeting, and a
        // user record that is not found shows a score of 0.
        var body = FlowerArt
                   + Card($"<p>你好，{(name.Length > 0 ? Encode(name) : "小朋友")}！继续加油哦！</p>"
                          + $"<p>已学汉字 <span class=\"big\">{characters.Count}</span> 个</p>"
                          + $"<p>我的积分 <span class=\"big\">{user?.Score ?? 0}</span> 分</p>"
                          + (latest.Count == 0
                              ? "<p>还没有学会的字，快去学第一个字吧！</p>"
                              : "<p>最近学会的字：" + Encode(string.Join("　", latest)) + "</p>"));
        return Render("个人中心", body);
    }

    /// <summary>A learned character entry is "&lt;" + one CJK character + "&gt;"; status and exam entries are not counted.</summary>
    internal static bool IsCharacterEntry(string v) => v.Length == 3 && v[1] >= '\u4e00' && v[1] <= '\u9fa5';

    private static async Task<IResult> Reward(HttpContext context, string token)
    {
        if (await UserOf(context, token) is not { } userId)
            return PleaseLogIn("奖励");
        var store = context.RequestServices.GetRequiredService<IServerStore>();
        var user = await store.FindUserByIdAsync(userId, context.RequestAborted);
        // Uses the same filter as the user centre, so both pages show the same number for the same
        // stored entries.
        var known = (await store.GetLearnedAsync(userId, context.RequestAborted)).Count(e => IsCharacterEntry(e.V));
        // Only what is true of this account: how many characters it knows, or an invitation to the first one.
        var body = FlowerArt
                   + Card(known > 0
                       ? $"<p style=\"text-align:center\">真棒！你已经认识了 <span class=\"big\">{known}</span> 个汉字！</p>"
                       : "<p style=\"text-align:center\">快去学第一个汉字，学会了就能在这里领小红花！</p>")
                   + Card($"<p style=\"text-align:center\">我的积分 <span class=\"big\">{user?.Score ?? 0}</span> 分</p>");
        return Render("奖励", body);
    }

    /// <summary>
    /// Serves both the empty form and its submission; a refused deletion falls through to the form
    /// again with the message above it.
    /// </summary>
    private static async Task<IResult> AccountDeletion(HttpContext context)
    {
        var message = "";
        var phone = "";
        // ReadFormAsync throws on a body that is not a form, so such a POST is treated like a GET
        // and just shows the form.
        if (HttpMethods.IsPost(context.Request.Method) && context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            phone = form["phone"].ToString();
            // Deletion checks a phone number and password as a login does, so it draws on the same
            // "login" allowance, by default 10 requests a minute for one phone number.
            if (!Allowed(context, "login", phone))
                return TooFrequent("注销账号");
            var error = await context.RequestServices.GetRequiredService<AccountService>()
                .DeleteAccountAsync(phone, form["password"].ToString(), context.RequestAborted);
            // Null is the success value; otherwise the string is the message for the user.
            if (error is null)
                return Render("注销账号", Card("<p class=\"ok\">账号已注销，服务器上的学习记录已删除。</p>"));
            message = "<p class=\"error\">" + Encode(error) + "</p>";
        }
        // The form names no action, so the browser posts to the current address and the g, m and a
        // values reach Dispatch again. The phone number is filled in after an error, the password
        // is not.
        var body = Card("<p>注销后，账号、学习进度、设置和积分都会从服务器删除，不能恢复。</p>" + message
                        + "<form method=\"post\">"
                        + $"<input name=\"phone\" placeholder=\"手机号码\" value=\"{Encode(phone)}\" inputmode=\"numeric\">"
                        + "<input name=\"password\" type=\"password\" placeholder=\"密码\">"
                        + "<button class=\"danger\" type=\"submit\">确认注销</button></form>");
        return Render("注销账号", body);
    }

    private static async Task<IResult> Referral(HttpContext context, string refereeText)
    {
        // Text that is no number or too large for a long, and also zero and negative values, give
        // null, and registration goes on without a referee: "12" gives 12, while "0", "-3" and
        // "abc" give null.
        long? referee = long.TryParse(refereeText, out var id) && id > 0 ? id : null;
        var message = "";
        var phone = "";
        if (HttpMethods.IsPost(context.Request.Method) && context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            var accounts = context.RequestServices.GetRequiredService<AccountService>();
            phone = form["phone"].ToString();
            // The pressed button decides the step: "code" counts as "sms", anything else, a
            // missing step included, as "register". By default that is 5 messages an hour against
            // 10 registrations in ten minutes for one phone number.
            if (!Allowed(context, form["step"] == "code" ? "sms" : "register", phone))
                return TooFrequent("注册");
            if (form["step"] == "code")
            {
                // Success and failure both go on to the form below, because the user still has to
                // enter the code there.
                var error = await accounts.SendCodeAsync(phone, context.RequestAborted);
                message = error is null ? "<p class=\"ok\">验证码已发送，请查看短信。</p>" : "<p class=\"error\">" + Encode(error) + "</p>";
            }
            else
            {
                var error = await accounts.RegisterAsync(phone, form["password"].ToString(), form["verification_code"].ToString(), referee, context.RequestAborted);
                if (error is null)
                    return Render("注册", Card("<p class=\"ok\">注册成功！请在应用里用这个手机号登录。</p>"));
                message = "<p class=\"error\">" + Encode(error) + "</p>";
            }
        }
        // A browser sends the step value of the button that was used, and Enter in a field
        // normally uses the first one, which requests a code. Posting to the same address also
        // keeps referee_id in the query, so the referee is still known at the second step.
        var body = Card("<p>好朋友邀请你一起来识字！注册后就能在应用里登录学习。</p>" + message
                        + "<form method=\"post\">"
                        + $"<input name=\"phone\" placeholder=\"手机号码\" value=\"{Encode(phone)}\" inputmode=\"numeric\">"
                        + "<button type=\"submit\" name=\"step\" value=\"code\">发送验证码</button>"
                        + "<input name=\"verification_code\" placeholder=\"6位验证码\" inputmode=\"numeric\">"
                        + "<input name=\"password\" type=\"password\" placeholder=\"设置密码（6到16位）\">"
                        + "<button type=\"submit\" name=\"step\" value=\"register\">注册</button></form>");
        return Render("注册", body);
    }
}
