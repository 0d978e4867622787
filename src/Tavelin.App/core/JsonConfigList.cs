namespace Tavelin.App.core;

/// <summary>The server's settings answer read as {"Data": [...]}; only the first element counts.</summary>
public sealed class JsonConfigList
{
    public List<VelkJsonConfig> Data { get; set; } = new();
}
