/*
 * Carries one user's stored values immutably; phone, open id and password hash may be null.
 */
namespace Tavelin.Server.Storage;

internal sealed record UserRecord(long Id, string? Phone, string? OpenId, string? PasswordHash, long Score, int FailedLogins, long LockedUntil);
