/*
 * Builds the parent gate's node tree: the question board, a hint and a twelve-key pad, with
 * ScriptScenePassword attached at the end. The script finds "TextQuestion", "ButtonReturn" and the
 * keys by name, so the names made here must match its lookups. The question label starts empty and
 * the script writes into it.
 */
using System.Globalization;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.shell.password;

/// <summary>The parent gate: an owl guarding the lock, the question board and a big digit pad.</summary>
public static class ScenePasswordLayout
{
    public static void Build(Scene scene)
    {
        var canvas = scene.AddCanvas();
        canvas.Add("Background").Stretch().Picture("UI/ScenePassword/Background");
        canvas.Add("ButtonReturn").Center(110, 100, 140, 140).Picture("UI/Common/ButtonBack").Clickable();
        canvas.Add("TextTitle").Center(960, 95, 1200, 100).Text("请家长来回答", 72, Palette.Title);

        var board = canvas.Add("Board").Center(960, 270, 1000, 220).Fill(new Color(255, 253, 245), 60);
        board.Add("TextQuestion").Stretch(40, 20, 40, 20).Text("", 110, Palette.Ink);
        canvas.Add("TextHint").Center(960, 420, 1200, 60).Text("两位数的答案，按数字键输入", 40, new Color(70, 100, 140));

        // Digit pad: 1–9 in three rows, then delete, 0, enter.
        var pad = canvas.Add("Pad").Center(960, 760, 760, 600);
        // The position in this list sets the place on the pad, three keys to a row.
        var keys = new[] { "1", "2", "3", "4", "5", "6", "7", "8", "9", "Delete", "0", "Enter" };
        for (var i = 0; i < keys.Length; i++)
        {
            var col = i % 3;
            var row = i / 3;
            var key = keys[i];
            // Digits are padded to three places, as the script's lookup expects: "7" becomes
            // "Button007", "Enter" becomes "ButtonEnter".
            var name = key.Length == 1 ? "Button" + int.Parse(key, CultureInfo.InvariantCulture).ToString("D3", CultureInfo.InvariantCulture) : "Button" + key;
            var label = key switch { "Delete" => "重来", "Enter" => "确定", _ => key };
            // Key "0" has i = 10, so column 1, row 3 and centre (380, 525); its lower edge at 593
            // still fits the pad's height of 600.
            var node = pad.Add(name).Center(130 + col * 250, 75 + row * 150, 220, 136).Picture("UI/Common/KeyDigit").Clickable();
            node.TextChild("Text", label, key.Length == 1 ? 76 : 50, Palette.Ink);
        }
        canvas.AddComponent<ScriptScenePassword>();
    }
}
