/*
 * Carries out the account rules on top of the store, which holds users, codes, tokens and failure
 * counts, while this class passes in the limits and the current time. Methods return a text for
 * the user when they refuse, and null as the error on success. Registration and password reset
 * both go through UseCodeAsync, and account deletion goes through CheckPasswordAsync, so it meets
 * the same lock as a login. Tokens and codes reach the store only as digests, so every lookup has
 * to hash its input the same way.
 */
using Tavelin.Server.Storage;

namespace Tavelin.Server.Accounts;

/// <summary>Registration, logins, password reset and account deletion, shared by the API and the web pages.</summary>
internal sealed class AccountService(
    IServerStore store,
    PasswordHasher hasher,
    ISmsGateway? sms,
    IWeChatAuthoriser? weChat,
    TimeProvider clock,
    ILogger<AccountService> logger)
{
    public const long SmsLifetimeSeconds = 5 * 60;
    public const long SmsIntervalSeconds = 60;
    public const int SmsMaxAttempts = 5;
    public const int MaxLoginFailures = 10;
    /// <summary>
    /// LockedText names these 15 minutes in words, so the two must change together.
    /// </summary>
    public const long LockSeconds = 15 * 60;
    public const string LockedText = "登录失败次数过多，请15分钟后再试，或用短信验证码重置密码";
    /// <summary>
    /// 180 days are 15,552,000 seconds. Both resolving and pruning subtract this from the current
    /// time to get their cutoff.
    /// </summary>
    public static readonly long TokenLifetimeSeconds = (long)TimeSpan.FromDays(180).TotalSeconds;

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Null on success, else the reason for the user.</summary>
    public async Task<string?> SendCodeAsync(string? phone, CancellationToken ct)
    {
        if (!AccountRules.IsPhone(phone))
            return "手机号码不正确";
        if (sms is null)
            return "短信服务未配置";
        var code = SecretDigest.NewSmsCode();
        // The phone is part of the digest, so the same code sent to two numbers is stored
        // differently; UseCodeAsync must build the same string. The code is stored before it is
        // sent, and a refusal here means that no message goes out.
        if (!await store.TryIssueSmsCodeAsync(phone!, SecretDigest.Of(phone + ":" + code), Now, SmsIntervalSeconds, ct))
            return "验证码发送太频繁，请一分钟后再试";
        try
        {
            await sms.SendAsync(phone!, code, ct);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The code never reached the phone: forget it so the user may ask again at once.
            await store.DropSmsCodeAsync(phone!, ct);
            logger.LogError("短信发送失败 {Phone}: {Reason}", phone, ex.Message);
            return "短信发送失败，请稍后再试";
        }
        logger.LogInformation("已发送验证码 {Phone}", phone);
        return null;
    }

    /// <summary>
    /// Returns null when the code is accepted. A badly formed code is refused before the store is
    /// asked, so it does not reach the check that has the attempt limit.
    /// </summary>
    private async Task<string?> UseCodeAsync(string phone, string? code, CancellationToken ct)
    {
        if (!AccountRules.IsCode(code))
            return "验证码应为6位数字";
        return await store.CheckSmsCodeAsync(phone, SecretDigest.Of(phone + ":" + code), Now, SmsLifetimeSeconds, SmsMaxAttempts, ct) switch
        {
            SmsCodeCheck.Accepted => null,
            SmsCodeCheck.Expired => "验证码已过期，请重新获取",
            SmsCodeCheck.TooManyAttempts => "验证码错误次数过多，请重新获取",
            SmsCodeCheck.Missing => "请先获取验证码",
            _ => "验证码错误",
        };
    }

    /// <summary>
    /// The code is checked after the phone, the password and the existing account, so a refusal for
    /// one of those does not touch the code.
    /// </summary>
    public async Task<string?> RegisterAsync(string? phone, string? password, string? code, long? refereeId, CancellationToken ct)
    {
        if (!AccountRules.IsPhone(phone))
            return "手机号码不正确";
        if (AccountRules.CheckPassword(password) is { } passwordProblem)
            return passwordProblem;
        if (await store.FindUserByPhoneAsync(phone!, ct) is not null)
            return "该手机号已注册";
        if (await UseCodeAsync(phone!, code, ct) is { } codeProblem)
            return codeProblem;
        // An unknown referee is dropped and does not stop the registration.
        if (refereeId is { } referee && await store.FindUserByIdAsync(referee, ct) is null)
            refereeId = null;
        var id = await store.CreatePhoneUserAsync(phone!, hasher.Hash(password!), refereeId, Now, ct);
        // Null here covers a number that was taken after the lookup above.
        if (id is null)
            return "该手机号已注册";
        logger.LogInformation("注册成功 {Phone} user_id {UserId}", phone, id);
        return null;
    }

    /// <summary>
    /// Returns either a user or an error, never both. An unknown number and a wrong password get
    /// the same text.
    /// </summary>
    public async Task<(UserRecord? User, string? Error)> CheckPasswordAsync(string? phone, string? password, CancellationToken ct)
    {
        // The length limit keeps very long input away from the hasher. It is wider than the
        // registration rule, so an overlong password is answered as a wrong one.
        if (!AccountRules.IsPhone(phone) || string.IsNullOrEmpty(password) || password.Length > 256)
            return (null, "账号或密码错误");
        var user = await store.FindUserByPhoneAsync(phone!, ct);
        if (user is null)
        {
            // Same work and answer as a wrong password, so the answer does not tell which numbers are registered.
            hasher.Verify(password, null);
            return (null, "账号或密码错误");
        }
        // The attempt is counted before the password is checked, and only a correct password
        // clears the count. A locked account is therefore refused even when the password is right.
        if (!await store.TryCountLoginAttemptAsync(user.Id, MaxLoginFailures, Now, Now + LockSeconds, ct))
            return (null, LockedText);
        if (!hasher.Verify(password, user.PasswordHash))
            return (null, "账号或密码错误");
        await store.ClearLoginFailuresAsync(user.Id, ct);
        return (user, null);
    }

    /// <summary>
    /// The plain token exists only in the return value; the store receives its digest and the time
    /// of issue.
    /// </summary>
    public async Task<string> IssueTokenAsync(long userId, CancellationToken ct)
    {
        var token = SecretDigest.NewToken();
        await store.AddTokenAsync(SecretDigest.Of(token), userId, Now, ct);
        return token;
    }

    /// <summary>
    /// Tokens from SecretDigest.NewToken have 64 characters, so the limit of 128 only turns away
    /// foreign input before it is hashed.
    /// </summary>
    public Task<long?> ResolveTokenAsync(string? token, CancellationToken ct) =>
        string.IsNullOrEmpty(token) || token.Length > 128
            ? Task.FromResult<long?>(null)
            : store.ResolveTokenAsync(SecretDigest.Of(token), Now - TokenLifetimeSeconds, ct);

    /// <summary>
    /// The user is looked up before the code is checked, because the id is needed to revoke the
    /// tokens.
    /// </summary>
    public async Task<string?> ResetPasswordAsync(string? phone, string? code, string? newPassword, CancellationToken ct)
    {
        if (!AccountRules.IsPhone(phone))
            return "手机号码不正确";
        if (AccountRules.CheckPassword(newPassword) is { } passwordProblem)
            return passwordProblem;
        var user = await store.FindUserByPhoneAsync(phone!, ct);
        if (user is null)
            return "该手机号尚未注册";
        if (await UseCodeAsync(phone!, code, ct) is { } codeProblem)
            return codeProblem;
        // The password changes before the tokens are revoked. In the other order, a login with the
        // old password between the two calls would leave a token that survives.
        await store.SetPasswordAsync(phone!, hasher.Hash(newPassword!), ct);
        // A new password ends every session opened with the old one.
        await store.RevokeTokensAsync(user.Id, ct);
        logger.LogInformation("重置密码成功 {Phone}", phone);
        return null;
    }

    /// <summary>A fresh authorisation code, or the silent re-login with the stored token when the code is empty.</summary>
    public async Task<(UserRecord? User, string Token, string? Error)> WeChatLoginAsync(string? code, string? token, CancellationToken ct)
    {
        // A code that is present decides the path: if it fails, the stored token is not tried.
        if (!string.IsNullOrEmpty(code))
        {
            if (weChat is null)
                return (null, "", "微信登录未配置");
            if (code.Length > 256)
                return (null, "", "微信授权失败");
            var openId = await weChat.GetOpenIdAsync(code, ct);
            if (string.IsNullOrEmpty(openId))
                return (null, "", "微信授权失败");
            var user = await store.FindOrCreateWeChatUserAsync(openId, Now, ct);
            // A login by code creates a new token, whereas the path below hands back the one it
            // was given.
            return (user, await IssueTokenAsync(user.Id, ct), null);
        }

        // Phone accounts renew their session the same way, which spares a password check at every start.
        if (await ResolveTokenAsync(token, ct) is not { } userId || await store.FindUserByIdAsync(userId, ct) is not { } known)
            return (null, "", "登录已失效，请重新登录");
        // The same token stays valid and its lifetime starts again, so a lost answer cannot lock the device out.
        await store.TouchTokenAsync(SecretDigest.Of(token!), Now, ct);
        return (known, token!, null);
    }

    /// <summary>Deletes the tokens that can no longer log in.</summary>
    public Task<int> PruneTokensAsync(CancellationToken ct) => store.PruneTokensAsync(Now - TokenLifetimeSeconds, ct);

    public async Task<string?> DeleteAccountAsync(string? phone, string? password, CancellationToken ct)
    {
        // A wrong password here counts towards the login lock.
        var (user, error) = await CheckPasswordAsync(phone, password, ct);
        if (user is null)
            return error;
        await store.DeleteUserAsync(user.Id, ct);
        logger.LogInformation("账号已注销 user_id {UserId}", user.Id);
        return null;
    }
}
