/*
 * A plain record filled from the catalogue JSON; LoadCharacterInfo then rewrites its flags, Order
 * and LearnedTime in place at each rebuild.
 */
namespace Tavelin.App.core;

/// <summary>One entry of the study list: a character of the catalogue or a unit-exam entry, with its learning state.</summary>
public sealed class VelkCharacterData
{
    public int ID { get; set; }
    public string Name { get; set; } = "";
    public string Phrase { get; set; } = "";
    public string Phrase1 { get; set; } = "";
    public string Phrase2 { get; set; } = "";
    public string Sentence { get; set; } = "";
    public string Explain { get; set; } = "";
    public int HaveSpine { get; set; }
    public int ABFileNumber { get; set; } = 1;
    public int Order { get; set; }
    public string Pronunciation { get; set; } = "";
    public bool isExam { get; set; }
    public bool isSkip { get; set; }
    public bool isDifficultSystem { get; set; }
    public bool isDifficultManual { get; set; }
    public bool isAlreadyStudy { get; set; }
    public bool isCurrentStudy { get; set; }
    /// <summary>
    /// Empty when not learned; the daily limit reads it as a number of seconds.
    /// </summary>
    public string LearnedTime { get; set; } = "";

    /// <summary>
    /// A shallow copy is independent here, as the members are value types and immutable strings.
    /// </summary>
    public VelkCharacterData Clone() => (VelkCharacterData)MemberwiseClone();
}
