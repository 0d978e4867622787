namespace Tavelin.Server.Accounts;

/// <summary>Exchanges a WeChat authorisation code for the user's open id; null when the code is not accepted.</summary>
public interface IWeChatAuthoriser
{
    Task<string?> GetOpenIdAsync(string code, CancellationToken cancellationToken);
}
