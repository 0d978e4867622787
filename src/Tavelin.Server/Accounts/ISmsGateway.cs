namespace Tavelin.Server.Accounts;

/// <summary>Delivers a verification text to a phone. Throwing means the message was not sent.</summary>
public interface ISmsGateway
{
    Task SendAsync(string phone, string code, CancellationToken cancellationToken);
}
