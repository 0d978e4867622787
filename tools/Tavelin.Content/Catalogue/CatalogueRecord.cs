namespace Tavelin.Content.Catalogue;

/// <summary>One character of the catalogue file, with exactly the members the application reads.</summary>
public sealed class CatalogueRecord
{
    public int ID { get; set; }
    public string Name { get; set; } = "";
    public string Phrase { get; set; } = "";
    public string Phrase1 { get; set; } = "";
    public string Phrase2 { get; set; } = "";
    public string Sentence { get; set; } = "";
    public string Explain { get; set; } = "";
    public int HaveSpine { get; set; }
    public int ABFileNumber { get; set; }
    public string Pronunciation { get; set; } = "";
}
