using System.Numerics;

namespace Tavelin.App.exam.catfishing;

/// <summary>One kind of fish: the picture each copy of the school shows, and its size.</summary>
public sealed record FishData(string PicturePath, Vector2 Size);
