namespace Tavelin.App.exam;

/// <summary>
/// One four-choice exam question. Answer positions are 1 to 4. Sound and package fields of the answers are
/// filled only for pronunciation questions, where each answer can be heard.
/// </summary>
public sealed record VelkExamData
{
    public int ID { get; set; }
    public string Name { get; set; } = "";
    public string QuestionText { get; set; } = "";
    public int CorrectAnswer { get; set; } = 1;
    public bool IsExamGlyph { get; set; }
    public string QuestionSoundName { get; set; } = "";
    public int QuestionABFileNumber { get; set; } = 1;
    public string ButtonAnswer001Text { get; set; } = "";
    public string ButtonAnswer002Text { get; set; } = "";
    public string ButtonAnswer003Text { get; set; } = "";
    public string ButtonAnswer004Text { get; set; } = "";
    public string ButtonAnswer001SoundName { get; set; } = "";
    public string ButtonAnswer002SoundName { get; set; } = "";
    public string ButtonAnswer003SoundName { get; set; } = "";
    public string ButtonAnswer004SoundName { get; set; } = "";
    public int ButtonAnswer001ABFileNumber { get; set; }
    public int ButtonAnswer002ABFileNumber { get; set; }
    public int ButtonAnswer003ABFileNumber { get; set; }
    public int ButtonAnswer004ABFileNumber { get; set; }
}
