namespace Tavelin.App.core;

/// <summary>The catalogue resource's root.</summary>
public sealed class VelkCharacterList
{
    public List<VelkCharacterData> MyCharacterList { get; set; } = new();
}
