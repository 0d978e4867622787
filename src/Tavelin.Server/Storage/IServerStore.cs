namespace Tavelin.Server.Storage;

/// <summary>All persistent state of the server. Every implementation keeps the same rules; every query is parameterised.</summary>
internal interface IServerStore : IAsyncDisposable
{
    Task InitialiseAsync(CancellationToken ct);

    /// <summary>Null when the phone is already registered.</summary>
    Task<long?> CreatePhoneUserAsync(string phone, string passwordHash, long? refereeId, long now, CancellationToken ct);

    Task<UserRecord?> FindUserByPhoneAsync(string phone, CancellationToken ct);

    Task<UserRecord?> FindUserByIdAsync(long userId, CancellationToken ct);

    Task<UserRecord> FindOrCreateWeChatUserAsync(string openId, long now, CancellationToken ct);

    /// <summary>False when no such phone account exists.</summary>
    Task<bool> SetPasswordAsync(string phone, string passwordHash, CancellationToken ct);

    /// <summary>
    /// Counts a login attempt before its password is checked; false (nothing counted) while the account is locked.
    /// The attempt that reaches <paramref name="maxAttempts"/> locks the account until <paramref name="lockUntil"/>
    /// unless it succeeds and clears the count.
    /// </summary>
    Task<bool> TryCountLoginAttemptAsync(long userId, int maxAttempts, long now, long lockUntil, CancellationToken ct);

    Task ClearLoginFailuresAsync(long userId, CancellationToken ct);

    Task AddTokenAsync(string tokenDigest, long userId, long now, CancellationToken ct);

    /// <summary>The user of a live token, or null.</summary>
    Task<long?> ResolveTokenAsync(string tokenDigest, long notBefore, CancellationToken ct);

    /// <summary>Deletes tokens last used before <paramref name="notBefore"/>; returns how many.</summary>
    Task<int> PruneTokensAsync(long notBefore, CancellationToken ct);

    Task TouchTokenAsync(string tokenDigest, long now, CancellationToken ct);

    Task RevokeTokensAsync(long userId, CancellationToken ct);

    /// <summary>False when a code was issued to this phone less than a minute ago.</summary>
    Task<bool> TryIssueSmsCodeAsync(string phone, string codeDigest, long now, long minInterval, CancellationToken ct);

    Task DropSmsCodeAsync(string phone, CancellationToken ct);

    /// <summary>Counts an attempt and, when the code matches and is still fresh, uses it up.</summary>
    Task<SmsCodeCheck> CheckSmsCodeAsync(string phone, string codeDigest, long now, long lifetime, int maxAttempts, CancellationToken ct);

    Task<string?> GetSettingsAsync(long userId, CancellationToken ct);

    Task PutSettingsAsync(long userId, string content, long now, CancellationToken ct);

    Task<IReadOnlyList<LearnedEntry>> GetLearnedAsync(long userId, CancellationToken ct);

    /// <summary>Union per "v", keeping the larger "t" (the stored one on a tie); new names keep their upload order.</summary>
    Task MergeLearnedAsync(long userId, IReadOnlyList<LearnedEntry> entries, CancellationToken ct);

    /// <summary>
    /// Adds the change to the user's total atomically and returns the new total. With a change id the change is
    /// applied once per user: a repeat returns the current total. Ids older than <paramref name="keepSeconds"/> are forgotten.
    /// </summary>
    Task<long> AddScoreAsync(long userId, long change, string? changeId, long now, long keepSeconds, CancellationToken ct);

    Task DeleteUserAsync(long userId, CancellationToken ct);

    Task AddClientReportAsync(long? userId, string uniqueId, string appVersion, string message, long now, CancellationToken ct);
}
