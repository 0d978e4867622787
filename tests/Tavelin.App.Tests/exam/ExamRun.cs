namespace Tavelin.App.Tests.exam;

/// <summary>Running an exam game on the headless clock, shared by the games' tests.</summary>
internal static class ExamRun
{
    /// <summary>Advances in frames of step seconds until the condition holds; false when it still fails after the given game time.</summary>
    public static bool Until(TestApp app, Func<bool> condition, float seconds = 60, float step = 0.05f)
    {
        for (var t = 0f; t < seconds; t += step)
        {
            if (condition()) return true;
            app.Headless.AdvanceCoarse(step, step);
        }
        return condition();
    }
}
