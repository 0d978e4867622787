namespace Tavelin.App.learn.report;

/// <summary>One difficult character as the report shows it: who marked it, and when it was last learned or reviewed.</summary>
public readonly record struct DifficultCard(string Character, string Pinyin, bool FromParent, string LastReview, int ID, int Package);
