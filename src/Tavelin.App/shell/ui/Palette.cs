/*
 * Holds the shared colours that layouts pass to their texts, so changing an entry recolours the
 * screens that use it the next time they are built.
 */
using Tavelin.Engine.Geometry;

namespace Tavelin.App.shell.ui;

/// <summary>The house colours: bright, warm, high contrast for small readers.</summary>
public static class Palette
{
    public static readonly Color Ink = new(62, 44, 35);
    public static readonly Color Title = new(196, 74, 41);
    public static readonly Color Paper = new(255, 250, 238);
    public static readonly Color White = Color.White;
    public static readonly Color Dim = new(20, 24, 40, 150);
    public static readonly Color Highlight = new(235, 87, 60);
    public static readonly Color Sky = new(120, 200, 245);
}
