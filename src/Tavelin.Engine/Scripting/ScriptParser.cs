using System.Globalization;

namespace Tavelin.Engine.Scripting;

/// <summary>Reads a run script, one command per line; blank lines and lines starting with # are skipped.</summary>
public static class ScriptParser
{
    /// <summary>False with a one-line reason naming the line when the script has a line we cannot run.</summary>
    public static bool TryParse(string text, out IReadOnlyList<ScriptCommand> commands, out string error)
    {
        var list = new List<ScriptCommand>();
        commands = list;
        error = "";
        var lines = (text ?? "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var raw = lines[i].TrimEnd('\r');
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOfAny([' ', '\t']);
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..];
            var args = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            ScriptCommand? command = null;
            string? problem = null;
            switch (verb)
            {
                case "tap":
                    if (args.Length == 1) command = new(number, ScriptVerb.Tap, args[0]);
                    else problem = "tap takes one object name or path";
                    break;
                case "drag":
                    if (args.Length == 3 && TryNumber(args[1], out var dx) && TryNumber(args[2], out var dy))
                        command = new(number, ScriptVerb.Drag, args[0], dx, dy);
                    else problem = "drag takes an object and two numbers DX DY";
                    break;
                case "trace":
                    var path = new List<System.Numerics.Vector2>();
                    for (var k = 1; k + 1 < args.Length; k += 2)
                        if (TryNumber(args[k], out var px) && TryNumber(args[k + 1], out var py)) path.Add(new((float)px, (float)py));
                    if (args.Length >= 5 && args.Length % 2 == 1 && path.Count == args.Length / 2)
                        command = new(number, ScriptVerb.Trace, args[0], Path: path);
                    else problem = "trace takes an object and at least two points X Y";
                    break;
                case "type":
                    // the rest of the line as it stands, inner spaces included
                    var typed = raw.TrimStart();
                    typed = typed.Length > 5 ? typed[5..] : "";
                    if (typed.Length > 0) command = new(number, ScriptVerb.Type, typed);
                    else problem = "type needs a text";
                    break;
                case "key":
                    if (args.Length == 1 && args[0] == "back") command = new(number, ScriptVerb.KeyBack);
                    else problem = "key knows only: back";
                    break;
                case "wait":
                    if (args.Length == 1 && TryNumber(args[0], out var seconds) && seconds >= 0) command = new(number, ScriptVerb.Wait, "", seconds);
                    else problem = "wait takes a number of seconds";
                    break;
                case "wait-scene":
                    if (args.Length == 2 && TryNumber(args[1], out var limit) && limit >= 0) command = new(number, ScriptVerb.WaitScene, args[0], limit);
                    else problem = "wait-scene takes a scene name and a number of seconds";
                    break;
                case "wait-visible":
                    if (args.Length == 2 && TryNumber(args[1], out var visibleLimit) && visibleLimit >= 0) command = new(number, ScriptVerb.WaitVisible, args[0], visibleLimit);
                    else problem = "wait-visible takes an object name or path and a number of seconds";
                    break;
                case "stats-reset":
                    if (args.Length == 0) command = new(number, ScriptVerb.StatsReset);
                    else problem = "stats-reset takes nothing";
                    break;
                case "frames":
                    if (args.Length == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frames)) command = new(number, ScriptVerb.Frames, "", frames);
                    else problem = "frames takes a whole number";
                    break;
                case "shot":
                    if (rest.Trim().Length > 0) command = new(number, ScriptVerb.Shot, rest.Trim());
                    else problem = "shot needs a file name";
                    break;
                case "state":
                    if (rest.Trim().Length > 0) command = new(number, ScriptVerb.State, rest.Trim());
                    else problem = "state needs a file name";
                    break;
                case "expect-scene":
                    if (args.Length == 1) command = new(number, ScriptVerb.ExpectScene, args[0]);
                    else problem = "expect-scene takes one scene name";
                    break;
                case "quit":
                    if (args.Length == 0) command = new(number, ScriptVerb.Quit);
                    else problem = "quit takes nothing";
                    break;
                default:
                    problem = $"unknown command {verb}";
                    break;
            }
            if (command == null)
            {
                error = $"line {number}: {problem}";
                return false;
            }
            list.Add(command);
        }
        return true;
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
