using Tavelin.App.lists.common;

namespace Tavelin.App.lists.difficult;

/// <summary>One row of the difficult grid; the learned slot marks a character of the manual list.</summary>
public sealed class DifLineData : SkipLineData
{
    public DifLineData() { }

    public DifLineData(int line) : base(line) { }
}
