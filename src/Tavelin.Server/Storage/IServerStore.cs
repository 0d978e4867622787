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

    Task RecordLoginFailureAsync(long userId, int maxFailures, long lockUntil, CancellationToken ct);

    Task ClearLoginFailuresAsync(long userId, CancellationToken ct);

    Task AddTokenAsync(string tokenDigest, long userId, long now, CancellationToken ct);

    /// <summary>The user of a live token, or null.</summary>
    Task<long?> ResolveTokenAsync(string tokenDigest, long notBefore, CancellationToken ct);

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

    /// <summary>Union per "v", keeping the larger "t".</summary>
    Task MergeLearnedAsync(long userId, IReadOnlyList<LearnedEntry> entries, CancellationToken ct);

    /// <summary>Adds the change to the user's total atomically and returns the new total.</summary>
    Task<long> AddScoreAsync(long userId, long change, CancellationToken ct);

    Task DeleteUserAsync(long userId, CancellationToken ct);

    Task AddClientReportAsync(long? userId, string uniqueId, string appVersion, string message, long now, CancellationToken ct);
}
