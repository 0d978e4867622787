using System.Globalization;
using System.Text;
using Tavelin.App.core;
using Tavelin.App.shell;
using Tavelin.Engine.Host;

namespace Tavelin.App.Tests.rules;

/// <summary>A headless application on a real SQLite store with the real catalogue loaded in the default order.</summary>
internal static class RulesFixture
{
    public static readonly DateTime Monday = new(2026, 3, 2, 9, 0, 0);

    public static readonly string[] GameScenes =
    {
        "SceneExamCatFishing", "SceneExamCrossingRiver", "SceneExamDestroyPirates",
        "SceneExamHarvestCarrots", "SceneExamTransportRubbish",
    };

    public static TestApp Open(DateTime? localStart = null, string? dataDirectory = null)
    {
        var app = new TestApp(new HeadlessOptions
        {
            UseSqliteStore = true,
            LocalStart = localStart ?? Monday,
            DataDirectory = dataDirectory,
        });
        app.Data.LoadCharacterInfo();
        Assert.Equal(1560, app.Data.MyCharacterList.Count);
        return app;
    }

    /// <summary>Replaces the learned list with these characters and learning times, and reloads the study list.</summary>
    public static void Learn(TestApp app, params (string Name, long Time)[] learned)
    {
        var text = new StringBuilder(VelkConfig.EmptyLearnedList);
        foreach (var (name, time) in learned)
            text.Append(",{\"v\":\"<").Append(name).Append(">\",\"t\":\"").Append(time.ToString(CultureInfo.InvariantCulture)).Append("\"}");
        app.Data.AllConfig.AdreadyStudyCharacters = text.ToString();
        app.Data.LoadCharacterInfo();
    }

    /// <summary>Learns the first n characters of the study order, the first one longest ago.</summary>
    public static void LearnFirst(TestApp app, int n)
    {
        var learned = app.Data.MyCharacterList.Where(e => !e.isExam).Take(n).Select((e, i) => (e.Name, (long)(100 + i))).ToArray();
        Learn(app, learned);
    }

    public static int IndexOf(TestApp app, string name) => app.Data.MyCharacterList.FindIndex(e => e.Name == name);

    /// <summary>Stands in for the game screens so that opening one can be observed.</summary>
    public static void RegisterGameScenes(TestApp app)
    {
        foreach (var name in GameScenes) app.Host.Registry.Register(name, _ => { });
    }

    public static Popup? OpenPopup(TestApp app)
    {
        foreach (var root in app.Host.CurrentScene!.RootObjects)
        {
            var popup = root.GetComponentInChildren<Popup>();
            if (popup != null && !popup.IsEnded) return popup;
        }
        return null;
    }

    public static IEnumerable<string> Errors(TestApp app) => app.Headless.Log.Errors;
}
