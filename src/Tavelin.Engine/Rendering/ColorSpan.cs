using Tavelin.Engine.Geometry;

namespace Tavelin.Engine.Rendering;

/// <summary>A colour for part of a text: Length UTF-16 units from Start.</summary>
public readonly record struct ColorSpan(int Start, int Length, Color Color);
