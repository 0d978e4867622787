namespace Tavelin.App.lists.common;

/// <summary>Told by a grid cell that its character's marked state changed; the cell ignores the answer.</summary>
public delegate bool UpdateCharacterSkip(char character, bool isSkip);
