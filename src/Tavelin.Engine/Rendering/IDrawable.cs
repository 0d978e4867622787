namespace Tavelin.Engine.Rendering;

/// <summary>A component that adds drawing steps for its node.</summary>
public interface IDrawable
{
    void Draw(DrawList list);
}
