namespace Tavelin.App.lists.common;

/// <summary>The failure tags under which an editor reports the grid's drag and wheel handlers.</summary>
public sealed record CharGridTags(string Begin, string End, string Locate, string Move, string Apply, string ApplyLast, string Wheel);
