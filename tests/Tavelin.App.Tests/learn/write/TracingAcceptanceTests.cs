/*
 * Runs the tracing benchmark once and holds its acceptance rates in both modes to fixed limits,
 * with the printed report as the message of a failed check.
 */
using Tavelin.Bench.Learn;
using Xunit.Abstractions;

namespace Tavelin.App.Tests.learn.write;

public sealed class TracingAcceptanceTests(ITestOutputHelper output)
{
    [Fact]
    public void Traces_along_the_template_pass_and_wrong_ones_do_not_in_either_mode()
    {
        var report = TracingAcceptance.Run();
        var text = new StringWriter();
        report.Print(text);
        output.WriteLine(text.ToString());

        Assert.Equal(200, report.Characters);
        // The first argument of Percent is the relaxed flag, so careful traces must reach 99
        // percent in strict mode and sloppy ones 80 percent in relaxed mode.
        Assert.True(report.Percent(false, [TracingAcceptance.Kind.Careful]) >= 99, text.ToString());
        Assert.True(report.Percent(false, TracingAcceptance.WrongKinds) <= 1, text.ToString());
        Assert.True(report.Percent(true, TracingAcceptance.WrongKinds) <= 1, text.ToString());
        Assert.True(report.Percent(true, TracingAcceptance.SloppyKinds) >= 80, text.ToString());
        // Each wrong kind on its own, so one kind slipping through is not hidden by the others.
        foreach (var kind in TracingAcceptance.WrongKinds)
            foreach (var relaxed in new[] { false, true })
                Assert.True(report.Percent(relaxed, [kind]) <= 2, $"{kind} relaxed={relaxed}\n{text}");
    }
}
