/*
 * Maps the form-post routes and turns each request into an ApiAnswer. Route wraps a handler in
 * Run, which reads the form, refuses unclean text, calls the handler and converts exceptions into
 * answers. The account handlers pass fields to AccountService, while the user data handlers first
 * go through SignedUser, which checks the signature and then the token. Handlers keep no state of
 * their own and fetch services from the request. LimitForms has to run while services are being
 * registered, since it sets the limits that form reading obeys.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Tavelin.Server.Accounts;
using Tavelin.Server.Config;
using Tavelin.Server.Storage;
using Tavelin.Server.UserData;

namespace Tavelin.Server.Api;

/// <summary>The eight form-post endpoints. Every answer is HTTP 200 with the envelope; failures are status ≠ 1.</summary>
internal static class ApiEndpoints
{
    private const string Score = "user_data_score";
    private const string Option = "user_data_option";
    private const string Learned = "user_data_learned";

    public static void Map(WebApplication app)
    {
        app.MapPost("/Api/User/sendMsg", Route(SendMsg));
        app.MapPost("/Api/User/register", Route(Register));
        app.MapPost("/Api/User/login", Route(Login));
        app.MapPost("/Api/User/forgetPassword", Route(ForgetPassword));
        app.MapPost("/Api/User/wechatLogin", Route(WeChatLogin));
        app.MapPost("/Api/UserSet/serverConfig", Route(ServerConfig));
        app.MapPost("/Api/UserSet/putUserData", Route(PutUserData));
        app.MapPost("/Api/UserSet/getUserData", Route(GetUserData));
    }

    /// <summary>
    /// The cast to a Func returned as Delegate makes MapPost execute the IResult. As a plain
    /// RequestDelegate the lambda would compile too, but its result would be dropped and the answer
    /// would be empty.
    /// </summary>
    private static Delegate Route(Func<HttpContext, IFormCollection, Task<ApiAnswer>> handler) =>
        (Func<HttpContext, Task<IResult>>)(context => Run(context, handler));

    /// <summary>
    /// The order of the catch blocks matters: the client's abort and a busy store must be
    /// recognised before the general case.
    /// </summary>
    private static async Task<IResult> Run(HttpContext context, Func<HttpContext, IFormCollection, Task<ApiAnswer>> handler)
    {
        try
        {
            if (!context.Request.HasFormContentType)
                return ApiAnswer.Fail("请求格式不正确").ToResult();
            IFormCollection form;
            try
            {
                // A form beyond the limits set in LimitForms throws InvalidDataException, so it
                // gets the same answer as a malformed one.
                form = await context.Request.ReadFormAsync(context.RequestAborted);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
            {
                return ApiAnswer.Fail("请求格式不正确").ToResult();
            }
            // Names are checked as well as values, including fields that no handler reads, so
            // handlers start from text that has passed TextRules.IsClean.
            foreach (var (name, values) in form)
                if (!TextRules.IsClean(name) || values.Any(v => !TextRules.IsClean(v)))
                    return ApiAnswer.Fail(TextRules.Refusal).ToResult();
            return (await handler(context, form)).ToResult();
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so nothing is written or reported. A cancellation that did not
            // come from the client fails the filter and ends in the general catch.
            return Results.Empty;
        }
        catch (StoreBusyException ex)
        {
            // Nothing was stored; the client keeps its data and sends it again.
            context.RequestServices.GetRequiredService<FailureLog>().Report("Tavelin.Server.Api", "数据库拒绝连接 " + context.Request.Path, ex);
            context.Response.Headers.RetryAfter = "2";
            return ApiAnswer.Fail("服务器繁忙，请稍后再试").ToResult();
        }
        catch (Exception ex)
        {
            // The details go to the failure log, and the client sees only a general text.
            context.RequestServices.GetRequiredService<FailureLog>().Report("Tavelin.Server.Api", "处理请求 " + context.Request.Path, ex);
            return ApiAnswer.Fail("服务器内部错误，请稍后再试").ToResult();
        }
    }

    /// <summary>
    /// A missing field gives null and an empty one gives an empty string. A field sent twice is
    /// joined with a comma, so "a" and "b" arrive as "a,b" and fail the stricter formats.
    /// </summary>
    private static string? Field(IFormCollection form, string name) => form.TryGetValue(name, out var value) ? value.ToString() : null;

    private static AccountService Accounts(HttpContext c) => c.RequestServices.GetRequiredService<AccountService>();

    private static long Now(HttpContext c) => c.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// The limit names the rule to apply. Password and WeChat logins share the name "login", but
    /// only the former passes a phone.
    /// </summary>
    private static bool Allowed(HttpContext c, string limit, string? phone) =>
        c.RequestServices.GetRequiredService<RequestLimiter>().Allows(c, limit, phone);

    /// <summary>
    /// One instance can serve many requests, because the record is not changed after it is built.
    /// </summary>
    private static readonly ApiAnswer TooFrequent = ApiAnswer.Fail(RequestLimiter.Refusal);

    private static async Task<ApiAnswer> SendMsg(HttpContext c, IFormCollection form)
    {
        var phone = Field(form, "phone");
        // Asked before the account service, so a refused request neither stores a code nor sends a
        // message.
        if (!Allowed(c, "sms", phone))
            return TooFrequent;
        return await Accounts(c).SendCodeAsync(phone, c.RequestAborted) is { } error
            ? ApiAnswer.Fail(error)
            : ApiAnswer.Success(new Dictionary<string, object?>());
    }

    private static async Task<ApiAnswer> Register(HttpContext c, IFormCollection form)
    {
        var phone = Field(form, "phone");
        if (!Allowed(c, "register", phone))
            return TooFrequent;
        // The null is the referee: this endpoint takes none from the form.
        return await Accounts(c).RegisterAsync(phone, Field(form, "password"), Field(form, "verification_code"), null, c.RequestAborted) is { } error
            ? ApiAnswer.Fail(error)
            : ApiAnswer.Success(new Dictionary<string, object?>());
    }

    private static async Task<ApiAnswer> ForgetPassword(HttpContext c, IFormCollection form) =>
        await Accounts(c).ResetPasswordAsync(Field(form, "phone"), Field(form, "verification_code"), Field(form, "new_password"), c.RequestAborted) is { } error
            ? ApiAnswer.Fail(error)
            : ApiAnswer.Success(new Dictionary<string, object?>());

    private static async Task<ApiAnswer> Login(HttpContext c, IFormCollection form)
    {
        var phone = Field(form, "phone");
        if (!Allowed(c, "login", phone))
            return TooFrequent;
        // The report is read first: a login that is refused for its report must not leave a token behind.
        if (!ClientReport.TryRead(Field(form, "equipment_info"), out var report))
            return ApiAnswer.Fail(TextRules.Refusal);
        var accounts = Accounts(c);
        var (user, error) = await accounts.CheckPasswordAsync(phone, Field(form, "password"), c.RequestAborted);
        if (user is null)
            return ApiAnswer.Fail(error ?? "账号或密码错误");
        // Stored before the token is issued, so a failure while storing the report ends the login
        // without a new token.
        await KeepClientReport(c, user.Id, report);
        var token = await accounts.IssueTokenAsync(user.Id, c.RequestAborted);
        return LoginAnswer(user, token);
    }

    private static async Task<ApiAnswer> WeChatLogin(HttpContext c, IFormCollection form)
    {
        if (!Allowed(c, "login", null))
            return TooFrequent;
        if (!ClientReport.TryRead(Field(form, "equipment_info"), out var report))
            return ApiAnswer.Fail(TextRules.Refusal);
        // The id under which the report is stored comes only from the login itself, so here the
        // report has to follow it.
        var (user, token, error) = await Accounts(c).WeChatLoginAsync(Field(form, "code"), Field(form, "login_token"), c.RequestAborted);
        if (user is null)
            return ApiAnswer.Fail(error ?? "微信登录失败");
        await KeepClientReport(c, user.Id, report);
        return LoginAnswer(user, token);
    }

    /// <summary>
    /// Shared by both logins so that their answers keep the same fields. A user without an open id
    /// gets an empty string, not null.
    /// </summary>
    private static ApiAnswer LoginAnswer(UserRecord user, string token) => ApiAnswer.Success(new Dictionary<string, object?>
    {
        ["user_id"] = user.Id,
        ["login_token"] = token,
        ["user_data_score"] = user.Score,
        ["open_id"] = user.OpenId ?? "",
    });

    /// <summary>
    /// Called only after the login has succeeded, so a report is always tied to a known user. A
    /// login without a report passes null and leaves no trace here.
    /// </summary>
    private static async Task KeepClientReport(HttpContext c, long userId, ClientReport? report)
    {
        if (report is null)
            return;
        c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Tavelin.Server.ClientReports")
            .LogWarning("客户端错误报告 user_id {UserId} 版本 {Version}: {Message}", userId, report.AppVersion, report.Message);
        await c.RequestServices.GetRequiredService<IServerStore>()
            .AddClientReportAsync(userId, report.UniqueId, report.AppVersion, report.Message, Now(c), c.RequestAborted);
    }

    /// <summary>Null when the signature holds, else the failure answer.</summary>
    private static ApiAnswer? CheckSignature(HttpContext c, IFormCollection form)
    {
        var options = c.RequestServices.GetRequiredService<ServerOptions>();
        // Signed requests name the token "login-token" with a hyphen, while the WeChat login reads
        // "login_token" with an underscore. The two are not interchangeable.
        var problem = RequestSignature.Check(Field(form, "login-token"), Field(form, "time"), Field(form, "sign"), options.SignKey,
            Now(c), (long)options.SignatureWindow.TotalSeconds);
        return problem is null ? null : ApiAnswer.Fail(problem, ApiAnswer.BadSignature);
    }

    private static Task<ApiAnswer> ServerConfig(HttpContext c, IFormCollection form)
    {
        // Only the signature is checked. The token is not looked up, so an expired login can still
        // fetch the configuration.
        if (CheckSignature(c, form) is { } refused)
            return Task.FromResult(refused);
        // The configuration is asked for with the scheme and host by which the client reached the
        // server.
        var config = c.RequestServices.GetRequiredService<ClientConfigFile>().For($"{c.Request.Scheme}://{c.Request.Host}");
        return Task.FromResult(ApiAnswer.Success(new Dictionary<string, object?>
        {
            ["client_minimum_version"] = config.MinimumVersion,
            ["server_time"] = Now(c),
            ["server_notice"] = config.ServerNotice,
            ["server_config"] = config.ItemsText,
            ["android_update_address"] = config.UpdateAddress,
        }));
    }

    /// <summary>
    /// Exactly one of the two results is set, which is why callers may use refused! once the id is
    /// null.
    /// </summary>
    private static async Task<(long? UserId, ApiAnswer? Refused)> SignedUser(HttpContext c, IFormCollection form)
    {
        // The signature comes first, so a badly signed request costs no token lookup. The two
        // failures have different statuses, 2 for the signature and 3 for the token.
        if (CheckSignature(c, form) is { } refused)
            return (null, refused);
        var userId = await Accounts(c).ResolveTokenAsync(Field(form, "login-token"), c.RequestAborted);
        return userId is null ? (null, ApiAnswer.Fail("登录已失效，请重新登录", ApiAnswer.BadToken)) : (userId, null);
    }

    private static ApiAnswer Content(string text) => ApiAnswer.Success(new Dictionary<string, object?> { ["data_content"] = text });

    private static async Task<ApiAnswer> GetUserData(HttpContext c, IFormCollection form)
    {
        var (userId, refused) = await SignedUser(c, form);
        if (userId is not { } user)
            return refused!;
        var store = c.RequestServices.GetRequiredService<IServerStore>();
        var ct = c.RequestAborted;
        switch (Field(form, "data_type"))
        {
            case Score:
                // The token was valid a moment ago, but the account may have been deleted since.
                // That is answered like an invalid token.
                var record = await store.FindUserByIdAsync(user, ct);
                return record is null ? ApiAnswer.Fail("登录已失效，请重新登录", ApiAnswer.BadToken) : Content(record.Score.ToString(CultureInfo.InvariantCulture));
            case Option:
                // A user with no stored settings gets an empty text and a success status.
                return Content(await store.GetSettingsAsync(user, ct) ?? "");
            case Learned:
                var entries = await store.GetLearnedAsync(user, ct);
                // An empty list is answered as an empty text without asking the formatter.
                return Content(entries.Count == 0 ? "" : LearnedListFormat.Write(entries));
            default:
                return ApiAnswer.Fail("未知的数据类型");
        }
    }

    private static async Task<ApiAnswer> PutUserData(HttpContext c, IFormCollection form)
    {
        var (userId, refused) = await SignedUser(c, form);
        if (userId is not { } user)
            return refused!;
        var store = c.RequestServices.GetRequiredService<IServerStore>();
        var ct = c.RequestAborted;
        var content = Field(form, "data_content");
        switch (Field(form, "data_type"))
        {
            case Score:
                // Only digits with an optional leading sign are read: "-3" passes, while " 5",
                // "1,000" and "3000000000", which overflows an int, are refused. A missing field
                // fails as well.
                if (!int.TryParse(content, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var change))
                    return ApiAnswer.Fail("分数格式不正确");
                var changeId = Field(form, "change_id");
                // The id is optional, but an empty one counts as present and is refused for its
                // length.
                if (changeId is not null && !IsChangeId(changeId))
                    return ApiAnswer.Fail("分数变更编号不正确");
                // The client sends a change, not a total, and receives the new total. The id is
                // passed along so that a repeated change can be recognised.
                var total = await store.AddScoreAsync(user, change, changeId, Now(c), ScoreChangeKeepSeconds, ct);
                return Content(total.ToString(CultureInfo.InvariantCulture));
            case Option:
                if (!TextRules.IsCleanJson(content))
                    return ApiAnswer.Fail(TextRules.Refusal);
                if (!SettingsFormat.IsValid(content))
                    return ApiAnswer.Fail("设置数据格式不正确");
                await store.PutSettingsAsync(user, content!, Now(c), ct);
                return Content("");
            case Learned:
                if (!TextRules.IsCleanJson(content))
                    return ApiAnswer.Fail(TextRules.Refusal);
                // Null means that the text could not be read, and then nothing is stored.
                if (LearnedListFormat.Parse(content) is not { } entries)
                    return ApiAnswer.Fail("已学汉字数据格式不正确");
                // Only names the application can have learned are kept; the rest is named in the answer.
                var unknown = entries.Where(e => !LearnedNames.IsKnown(e.V)).Select(e => e.V).Distinct().ToList();
                var known = unknown.Count == 0 ? entries : entries.Where(e => LearnedNames.IsKnown(e.V)).ToList();
                // The known entries are stored even when others are unknown. The failure answered
                // below therefore does not mean that nothing was kept.
                if (known.Count > 0)
                    await store.MergeLearnedAsync(user, known, ct);
                // At most five names are listed, and the number after them is the full count: with
                // 7 unknown names, five are shown, followed by 等7项.
                return unknown.Count == 0
                    ? Content("")
                    : ApiAnswer.Fail("已学汉字中有不认识的项目：" + string.Join("", unknown.Take(5)) + (unknown.Count > 5 ? $" 等{unknown.Count}项" : ""));
            default:
                return ApiAnswer.Fail("未知的数据类型");
        }
    }

    /// <summary>How long an applied change id is remembered; a client retries within minutes, at most days after.</summary>
    private static readonly long ScoreChangeKeepSeconds = (long)TimeSpan.FromDays(400).TotalSeconds;

    /// <summary>
    /// The ranges are spelled out because char.IsLetterOrDigit would also accept letters beyond
    /// ASCII, such as Chinese characters. A GUID of 36 characters with hyphens fits.
    /// </summary>
    private static bool IsChangeId(string id) =>
        id.Length is >= 8 and <= 64 && id.All(ch => ch is (>= '0' and <= '9') or (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or '_' or '-');

    public static void LimitForms(IServiceCollection services) =>
        services.Configure<FormOptions>(o =>
        {
            // A value may reach 1,048,576, which bounds the settings and learned lists that
            // PutUserData accepts in one request.
            o.ValueLengthLimit = 1024 * 1024;
            o.KeyLengthLimit = 256;
            o.ValueCountLimit = 64;
        });
}
