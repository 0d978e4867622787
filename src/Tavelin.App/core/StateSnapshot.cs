/*
 * Write gathers the VelkConfig fields by reflection, adds a few values of VelkData and serialises
 * the lot as indented JSON.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tavelin.App.core;

/// <summary>The central state as JSON for scripted runs: screen, score, learned characters, settings without the password.</summary>
public static class StateSnapshot
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(VelkData data)
    {
        var c = data.AllConfig;
        var settings = new Dictionary<string, object?>();
        foreach (var f in typeof(VelkConfig).GetFields())
        {
            // GetFields returns the public fields, so one added to VelkConfig shows up here unless
            // it is excluded by name; IsLiteral drops the constant EmptyLearnedList.
            if (f.IsLiteral || f.Name == nameof(VelkConfig.Password)) continue;
            settings[f.Name] = f.GetValue(c);
        }
        var snapshot = new Dictionary<string, object?>
        {
            ["scene"] = data.MyGetCurrentScene(),
            ["UserScore"] = data.UserScore,
            ["UserChange"] = data.UserChange,
            ["learned"] = data.MyCharacterList.Where(e => e.isAlreadyStudy && !e.isExam).Select(e => e.Name).ToArray(),
            ["LoginType"] = data.LoginType,
            ["IsLoginSucess"] = data.IsLoginSucess,
            ["settings"] = settings,
        };
        return JsonSerializer.Serialize(snapshot, Options);
    }
}
