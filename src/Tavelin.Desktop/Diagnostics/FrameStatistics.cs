using System.Globalization;

namespace Tavelin.Desktop.Diagnostics;

/// <summary>Per-frame costs collected under --stats and the summary printed at exit.</summary>
public sealed class FrameStatistics
{
    private readonly List<double> _cpu = new(1 << 14);
    private double _wallTotal;

    public int Count => _cpu.Count;

    public void Add(double cpuSeconds, double wallSeconds)
    {
        _cpu.Add(cpuSeconds);
        _wallTotal += wallSeconds;
    }

    /// <summary>Forgets the frames so far, so the summary covers only the screen under test.</summary>
    public void Reset()
    {
        _cpu.Clear();
        _wallTotal = 0;
    }

    /// <summary>The value below which the given share of the frames lies (nearest rank).</summary>
    public static double Percentile(IReadOnlyList<double> values, double share)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        var rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Summary()
    {
        var mean = _cpu.Count == 0 ? 0 : _cpu.Average();
        var wall = _cpu.Count == 0 ? 0 : _wallTotal / _cpu.Count;
        var ci = CultureInfo.InvariantCulture;
        return string.Join('\n',
            $"frames {_cpu.Count}",
            string.Format(ci, "cpu_ms_mean {0:0.000}", mean * 1000),
            string.Format(ci, "cpu_ms_p99 {0:0.000}", Percentile(_cpu, 0.99) * 1000),
            string.Format(ci, "wall_ms_mean {0:0.000}", wall * 1000));
    }
}
