using System.Globalization;
using System.Numerics;
using Tavelin.App;
using Tavelin.App.core;
using Tavelin.App.learn.strokes;
using Tavelin.App.learn.write;
using Tavelin.Engine.Host;
using Tavelin.Engine.Input;

namespace Tavelin.Bench.Learn;

/// <summary>
/// How often traces are accepted on the real Write step: for every stroke of every character with stroke
/// data, generated traces (fixed seed) go as pointer events, one position per 60 Hz frame, through the host's
/// input into the SceneWrite tracing surface, in the standard and the relaxed mode. Right traces follow the
/// middle of the stroke as the template draws it (its outline), walked the way the hand shows; wrong ones are
/// reversed, another stroke of the character, a scribble from the stroke's start, a line across the box.
/// Run with `dotnet run -c Release --project bench/Tavelin.Bench -- tracing`.
/// </summary>
public static class TracingAcceptance
{
    public enum Kind { Careful, Wobbly, Short, Fast, Sloppy, Reversed, OtherStroke, Scribble, LineAcross }

    public static readonly Kind[] RightKinds = [Kind.Careful, Kind.Wobbly, Kind.Short, Kind.Fast, Kind.Sloppy];
    public static readonly Kind[] SloppyKinds = [Kind.Wobbly, Kind.Short, Kind.Fast, Kind.Sloppy];
    public static readonly Kind[] WrongKinds = [Kind.Reversed, Kind.OtherStroke, Kind.Scribble, Kind.LineAcross];

    private const float CarefulSpeed = 300f / 60;
    private const float BoxHalf = 300f;

    /// <summary>Accepted and tried traces per mode, kind and whether the stroke is a dot.</summary>
    public sealed class Report
    {
        public readonly Dictionary<(bool Relaxed, Kind Kind, bool Dot), (int Accepted, int Tried)> Counts = new();
        public int Characters, Strokes, Dots;

        public void Add(bool relaxed, Kind kind, bool dot, bool accepted)
        {
            Counts.TryGetValue((relaxed, kind, dot), out var c);
            Counts[(relaxed, kind, dot)] = (c.Accepted + (accepted ? 1 : 0), c.Tried + 1);
        }

        /// <summary>Share accepted, in percent, over the kinds given (dots and other strokes together unless asked).</summary>
        public double Percent(bool relaxed, IEnumerable<Kind> kinds, bool? dot = null)
        {
            int a = 0, t = 0;
            foreach (var k in kinds)
                foreach (var d in new[] { false, true })
                    if ((dot == null || dot == d) && Counts.TryGetValue((relaxed, k, d), out var c))
                    {
                        a += c.Accepted;
                        t += c.Tried;
                    }
            return t == 0 ? double.NaN : 100.0 * a / t;
        }

        private int Tried(Kind[] kinds) => Counts.Where(c => !c.Key.Relaxed && kinds.Contains(c.Key.Kind)).Sum(c => c.Value.Tried);

        public void Print(TextWriter w)
        {
            w.WriteLine($"{Characters} characters, {Strokes} strokes ({Dots} dots); one pointer position per frame into SceneWrite");
            w.WriteLine("| Trace | Traces per mode | Standard: all / dots / other | Relaxed: all / dots / other |");
            w.WriteLine("|---|---|---|---|");
            void Row(string name, Kind[] kinds) => w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {Tried(kinds)} | {Percent(false, kinds):0.0} / {Percent(false, kinds, true):0.0} / {Percent(false, kinds, false):0.0} % | {Percent(true, kinds):0.0} / {Percent(true, kinds, true):0.0} / {Percent(true, kinds, false):0.0} % |"));
            foreach (var k in Enum.GetValues<Kind>()) Row(k.ToString(), [k]);
            Row("Sloppy overall", SloppyKinds);
            Row("Wrong overall", WrongKinds);
        }
    }

    /// <summary>Runs every trace; every step-th character only when asked for a quicker sample.</summary>
    public static Report Run(int seed = 20270103, int step = 1)
    {
        using var headless = new HeadlessHost(new HeadlessOptions { AppSettings = new Dictionary<string, string> { ["ServerUrl"] = "http://127.0.0.1:9" } });
        var host = headless.Host;
        TavelinApplication.Configure(host);
        TavelinApplication.Start(host);
        var data = VelkData.Instance(host);
        data.LoadCharacterInfo();
        var characters = data.MyCharacterList.Where(c => !c.isExam && c.ABFileNumber <= 2).ToList();
        data.CurrentStudyCharacterIndex = data.MyCharacterList.IndexOf(characters[0]);
        data.CurrentStudyABFileNumber = 1;
        host.LoadSceneNow(ScriptSceneWrite.SceneName);
        var surface = host.Find("Canvas/draw")!.GetComponent<DrawLineFont>()!;
        // The real screen opens, hides its transition and starts tracing on its own.
        for (var i = 0; i < 40 && surface.stokeData == null; i++) headless.AdvanceCoarse(0.25f);
        if (surface.stokeData == null) throw new InvalidOperationException("tracing never started");

        var random = new Random(seed);
        var report = new Report();
        for (var c = 0; c < characters.Count; c += step)
        {
            var record = FontStokeDataLoader.Load(host, characters[c].ID);
            if (record == null) continue;
            report.Characters++;
            // The template exactly as the surface draws it.
            surface.SetFontData(null, record);
            var template = surface.template!;
            var centres = Enumerable.Range(0, record.stokes.Count).Select(k => CentreLine(template, record.stokes[k], k)).ToList();
            for (var k = 0; k < record.stokes.Count; k++)
            {
                var dot = record.stokesType[k] == StokeEnum.dian;
                report.Strokes++;
                if (dot) report.Dots++;
                foreach (var relaxed in new[] { false, true })
                {
                    data.AllConfig.WritingRelaxed = relaxed ? 1 : 0;
                    foreach (var kind in Enum.GetValues<Kind>())
                    {
                        var trace = Make(kind, centres, k, random);
                        if (trace == null) continue;
                        report.Add(relaxed, kind, dot, Accepted(headless, surface, record, k, trace));
                    }
                }
            }
        }
        return report;
    }

    /// <summary>One trace on stroke k with the strokes before it written; true when the surface moved on.</summary>
    private static bool Accepted(HeadlessHost headless, DrawLineFont surface, FontStokeData record, int k, List<Vector2> trace)
    {
        // Without a screen the surface only records success, so the reward does not cover the next trace.
        surface.SetFontData(null, record);
        surface.strokeIndex = k;
        surface.StartCurrStokeAni();
        Send(headless, surface, InputKind.PointerDown, trace[0]);
        for (var i = 1; i < trace.Count; i++) Send(headless, surface, InputKind.PointerMove, trace[i]);
        Send(headless, surface, InputKind.PointerUp, trace[^1]);
        return surface.isSuccess || surface.strokeIndex > k;
    }

    private static void Send(HeadlessHost headless, DrawLineFont surface, InputKind kind, Vector2 local)
    {
        var p = surface.ToWorld(local);
        headless.Host.Enqueue(new InputEvent(kind, p, p));
        headless.Clock.Advance(TimeSpan.FromSeconds(HeadlessHost.FrameSeconds));
        headless.Host.Frame(HeadlessHost.FrameSeconds);
    }

    private static List<Vector2>? Make(Kind kind, List<List<Vector2>> centres, int k, Random random)
    {
        var centre = centres[k];
        switch (kind)
        {
            case Kind.Careful: return Walk(centre, CarefulSpeed, 0, random);
            case Kind.Wobbly: return Walk(centre, CarefulSpeed, Wobble(random), random);
            case Kind.Short: return Walk(Shorten(centre, Between(random, 0.1f, 0.2f)), CarefulSpeed, 0, random);
            case Kind.Fast: return Walk(centre, CarefulSpeed * Between(random, 2.5f, 3.5f), 0, random);
            case Kind.Sloppy: return Walk(Shorten(centre, Between(random, 0.1f, 0.2f)), CarefulSpeed * Between(random, 2.5f, 3.5f), Wobble(random), random);
            case Kind.Reversed: return Walk(Enumerable.Reverse(centre).ToList(), CarefulSpeed, 0, random);
            case Kind.OtherStroke:
                if (centres.Count < 2) return null;
                var other = random.Next(centres.Count - 1);
                return Walk(centres[other >= k ? other + 1 : other], CarefulSpeed, 0, random);
            case Kind.Scribble: return Walk(Scribble(centre, random), CarefulSpeed * 2, 0, random);
            default: return LineAcross(centre, random);
        }
    }

    private static float Between(Random random, float low, float high) => low + (float)random.NextDouble() * (high - low);

    private static float Wobble(Random random) => Between(random, 8, 12);

    /// <summary>
    /// The middle of the drawn stroke: along the way the hand shows, each sample is moved to the centre of the
    /// outline's run across the stroke there; the ends run out to the drawn tips.
    /// </summary>
    public static List<Vector2> CentreLine(StrokeTemplate template, IReadOnlyList<Vector2> guide, int stroke)
    {
        var outline = template.Outline(stroke);
        var path = Resample(guide.Count == 1 ? [guide[0], guide[0] + new Vector2(0, -4)] : guide.ToList(), 3);
        if (outline == null || path.Count < 2) return path;
        var centred = new List<Vector2>();
        for (var i = 0; i < path.Count; i++)
        {
            var along = Direction(path, i);
            var across = new Vector2(-along.Y, along.X);
            centred.Add(CentreAcross(outline, path[i], across) ?? path[i]);
        }
        var smooth = new List<Vector2>();
        for (var i = 0; i < centred.Count; i++)
        {
            var sum = Vector2.Zero;
            var n = 0;
            for (var j = Math.Max(0, i - 3); j <= Math.Min(centred.Count - 1, i + 3); j++, n++) sum += centred[j];
            smooth.Add(sum / n);
        }
        // Out to the tips: the drawn ink ends where the line along the stroke leaves the outline.
        var start = Tip(outline, smooth[0], -Direction(smooth, 0));
        var end = Tip(outline, smooth[^1], Direction(smooth, smooth.Count - 1));
        smooth.Insert(0, start);
        smooth.Add(end);
        return Resample(smooth, 3);
    }

    private static Vector2? CentreAcross(StrokeOutline outline, Vector2 p, Vector2 across)
    {
        var crossings = outline.Crossings(p, across);
        Vector2? best = null;
        var bestGap = 12f;
        for (var i = 0; i + 1 < crossings.Count; i += 2)
        {
            var (a, b) = (crossings[i], crossings[i + 1]);
            if (b - a > 90) continue; // along an arm of a turn, not across the stroke
            var gap = a > 0 ? a : b < 0 ? -b : 0;
            if (gap >= bestGap && gap > 0) continue;
            bestGap = gap;
            best = p + across * ((a + b) / 2);
            if (gap == 0) break;
        }
        return best;
    }

    private static Vector2 Tip(StrokeOutline outline, Vector2 p, Vector2 way)
    {
        if (!outline.Contains(p)) return p;
        var first = outline.Crossings(p, way).Where(s => s > 0).DefaultIfEmpty(0).Min();
        return p + way * Math.Clamp(first - 4, 0, 40);
    }

    private static Vector2 Direction(List<Vector2> path, int i)
    {
        var a = path[Math.Max(0, i - 2)];
        var b = path[Math.Min(path.Count - 1, i + 2)];
        var d = b - a;
        return d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitX;
    }

    /// <summary>The path as points evenly apart.</summary>
    public static List<Vector2> Resample(List<Vector2> path, float spacing)
    {
        var result = new List<Vector2> { path[0] };
        var carried = 0f;
        for (var i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var segment = Vector2.Distance(a, path[i]);
            var at = spacing - carried;
            while (at <= segment)
            {
                result.Add(Vector2.Lerp(a, path[i], at / segment));
                at += spacing;
            }
            carried = segment - (at - spacing);
        }
        if (Vector2.Distance(result[^1], path[^1]) > 0.01f) result.Add(path[^1]);
        return result;
    }

    private static List<Vector2> Shorten(List<Vector2> path, float share)
    {
        var total = DrawLineFont.StrokeLength(path);
        var keep = total * (1 - share);
        var result = new List<Vector2> { path[0] };
        var run = 0f;
        for (var i = 1; i < path.Count && run < keep; i++)
        {
            var segment = Vector2.Distance(path[i - 1], path[i]);
            result.Add(run + segment <= keep ? path[i] : Vector2.Lerp(path[i - 1], path[i], (keep - run) / segment));
            run += segment;
        }
        return result;
    }

    /// <summary>One position per frame along the path at the speed given, swaying sideways by up to wobble units.</summary>
    private static List<Vector2> Walk(List<Vector2> path, float perFrame, float wobble, Random random)
    {
        var even = Resample(path, perFrame);
        var wave = Between(random, 60, 120);
        var phase = Between(random, 0, MathF.Tau);
        var result = new List<Vector2>(even.Count);
        for (var i = 0; i < even.Count; i++)
        {
            var along = Direction(even, i);
            var sway = wobble * MathF.Sin(phase + MathF.Tau * i * perFrame / wave) + Between(random, -1, 1);
            result.Add(even[i] + new Vector2(-along.Y, along.X) * sway);
        }
        return result;
    }

    /// <summary>From the stroke's start, a zig-zag through random places around the stroke.</summary>
    private static List<Vector2> Scribble(List<Vector2> centre, Random random)
    {
        var middle = centre[centre.Count / 2];
        var radius = MathF.Max(100, DrawLineFont.StrokeLength(centre) / 2);
        var path = new List<Vector2> { centre[0] };
        var turns = random.Next(6, 11);
        for (var i = 0; i < turns; i++)
        {
            var angle = Between(random, 0, MathF.Tau);
            var r = radius * MathF.Sqrt((float)random.NextDouble());
            path.Add(Vector2.Clamp(middle + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r, new Vector2(-BoxHalf), new Vector2(BoxHalf)));
        }
        return path;
    }

    /// <summary>
    /// A straight line from edge to edge of the box through the stroke's middle, at a random angle or, half the
    /// time, near the stroke's own direction; the latter only for strokes shorter than half the line, which would
    /// otherwise be the stroke itself.
    /// </summary>
    private static List<Vector2>? LineAcross(List<Vector2> centre, Random random)
    {
        var middle = centre[centre.Count / 2];
        var own = centre[^1] - centre[0];
        var aligned = random.Next(2) == 0 && own.LengthSquared() > 1;
        var angle = aligned ? MathF.Atan2(own.Y, own.X) + Between(random, -0.17f, 0.17f) : Between(random, 0, MathF.Tau);
        var way = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float Reach(float sign)
        {
            var t = float.MaxValue;
            if (MathF.Abs(way.X) > 1e-4f) t = MathF.Min(t, (BoxHalf - sign * middle.X * MathF.Sign(way.X)) / MathF.Abs(way.X));
            if (MathF.Abs(way.Y) > 1e-4f) t = MathF.Min(t, (BoxHalf - sign * middle.Y * MathF.Sign(way.Y)) / MathF.Abs(way.Y));
            return t;
        }
        var from = middle - way * Reach(-1);
        var to = middle + way * Reach(1);
        if (aligned && DrawLineFont.StrokeLength(centre) * 2 > Vector2.Distance(from, to)) return null;
        return Walk([from, to], CarefulSpeed * 2, 0, random);
    }
}
