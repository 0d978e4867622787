namespace Tavelin.App.net;

/// <summary>What one HTTP exchange gave: the response code (0 when no answer came at all), the body and the client's error text.</summary>
public sealed record ServerResponse(int ResponseCode, string Body, string ErrorText)
{
    /// <summary>The exchange failed at the network level or the server answered with an error code.</summary>
    public bool IsError => ResponseCode == 0 || ResponseCode >= 400;
}
