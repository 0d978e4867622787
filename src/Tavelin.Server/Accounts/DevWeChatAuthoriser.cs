using System.Text.RegularExpressions;

namespace Tavelin.Server.Accounts;

/// <summary>Development authoriser: a code "dev-NAME" stands for the WeChat user "dev-NAME".</summary>
internal sealed partial class DevWeChatAuthoriser : IWeChatAuthoriser
{
    [GeneratedRegex("^dev-[A-Za-z0-9_]{1,32}\\z")]
    private static partial Regex DevCode();

    public Task<string?> GetOpenIdAsync(string code, CancellationToken cancellationToken) =>
        Task.FromResult(DevCode().IsMatch(code) ? code : null);
}
