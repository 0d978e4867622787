namespace Tavelin.App.core;

/// <summary>The settings as exchanged with the server ("user_data_option"): the record without the learned list.</summary>
public sealed class VelkJsonConfig
{
    public int Counter { get; set; }
    public string UserName { get; set; } = "";
    public string Password { get; set; } = "";
    public string BabyName { get; set; } = "";
    public int BabyGender { get; set; }
    public string BabyAgeYear { get; set; } = "";
    public string BabyAgeMonth { get; set; } = "";
    public string BabyAgeDay { get; set; } = "";
    public int TimeLimit { get; set; } = 20;
    public int ForceStudy { get; set; }
    public int ForceReview { get; set; }
    public int SkipStepRecognize { get; set; } = 1;
    public int SkipStepRead { get; set; } = 1;
    public int SkipStepWrite { get; set; } = 1;
    public int SkipStepExam { get; set; } = 1;
    public int SkipStepReward { get; set; } = 1;
    public int SkipStepPronounce { get; set; }
    public int SkipBackgroundMusic { get; set; } = 1;
    public string SkipCharacters { get; set; } = "";
    public string DifficultCharactersSystem { get; set; } = "";
    public string DifficultCharactersManual { get; set; } = "";
    public string Order { get; set; } = "";
    public string Reserved2 { get; set; } = "";
    public string Reserved3 { get; set; } = "";
    /// <summary>Records written before the writing mode existed lack it and read as the standard mode.</summary>
    public int WritingRelaxed { get; set; }
}
