using Tavelin.Engine.Host;
using Tavelin.Engine.Rendering;

namespace Tavelin.Bench.Learn;

internal static class HeadlessFrame
{
    /// <summary>One frame of update and draw-list building; the number of draw commands.</summary>
    public static int Run(HeadlessHost headless, DrawList list)
    {
        headless.Host.Frame(HeadlessHost.FrameSeconds);
        headless.Host.Draw(list);
        return list.Count;
    }
}
