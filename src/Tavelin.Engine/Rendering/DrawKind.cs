/*
 * Says which step a DrawCommand holds; DrawList.Add stamps it on each.
 */
namespace Tavelin.Engine.Rendering;

public enum DrawKind
{
    Rectangle,
    Picture,
    Text,
    PushClip,
    PopClip,
}
