namespace Tavelin.App.core;

/// <summary>
/// One named item of the client configuration sent by the server. Each reader gives the values its own
/// meaning; a value the server leaves out reads as the empty text.
/// </summary>
public sealed class VelkJsonServerConfig
{
    public string n { get; set; } = "";
    public string v1 { get; set; } = "";
    public string v2 { get; set; } = "";
    public string v3 { get; set; } = "";
    public string v4 { get; set; } = "";
}
