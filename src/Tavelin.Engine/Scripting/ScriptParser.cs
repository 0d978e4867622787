/*
 * Turns script text into the list of ScriptCommand that ScriptRunner plays, checking the form of
 * each command's arguments on the way. TryParse takes the lines in order: it splits off the verb,
 * has Tokens cut the rest into arguments, and lets the switch either build a command or set a
 * problem. Verbs that take free text or a file name read the uncut rest of the line instead. The
 * first bad line ends the parse, and no state is kept between calls.
 */
using System.Globalization;

namespace Tavelin.Engine.Scripting;

/// <summary>Reads a run script, one command per line; blank lines and lines starting with # are skipped.</summary>
public static class ScriptParser
{
    /// <summary>False with a one-line reason naming the line when the script has a line we cannot run.</summary>
    public static bool TryParse(string text, out IReadOnlyList<ScriptCommand> commands, out string error)
    {
        var list = new List<ScriptCommand>();
        // The caller's list is the one being filled, so after a failure it holds the commands read
        // before the bad line.
        commands = list;
        error = "";
        var lines = (text ?? "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            // Splitting on \n leaves a \r on lines with Windows endings; only that is cut here,
            // because type needs the trailing spaces that line loses.
            var raw = lines[i].TrimEnd('\r');
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var space = line.IndexOfAny([' ', '\t']);
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..];
            var args = Tokens(rest);
            ScriptCommand? command = null;
            string? problem = null;
            // These three verbs take free text, where a lone quote is an ordinary character, so
            // Tokens giving null is no error for them.
            if (args == null && verb is not ("type" or "tap-text" or "type-match"))
            {
                error = $"line {number}: a quoted name is not closed";
                return false;
            }
            // Only the free-text verbs can arrive here with null, and they never read args.
            args ??= [];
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
                case "press":
                case "move":
                    // The two coordinates travel in Number and Number2; the argument stays empty
                    // because no object is named.
                    if (args.Length == 2 && TryNumber(args[0], out var px) && TryNumber(args[1], out var py))
                        command = new(number, verb == "press" ? ScriptVerb.Press : ScriptVerb.Move, "", px, py);
                    else problem = $"{verb} takes two numbers X Y";
                    break;
                case "release":
                    if (args.Length == 0) command = new(number, ScriptVerb.Release);
                    else problem = "release takes nothing";
                    break;
                case "trace":
                    command = ParseTrace(number, args);
                    if (command == null) problem = "trace takes an object and at least one X Y pair";
                    break;
                case "tap-text":
                case "wait-text":
                case "type-match":
                    // SECONDS then the rest of the line: the text to tap, or a pattern whose first group (else the match) is typed
                    var lineText = AfterFirstWord(rest);
                    var firstWord = rest.Trim().Split([' ', '\t'])[0];
                    // An empty text is refused even when quoted: tap-text 5 "" fails, while
                    // tap-text 0 OK passes with a limit of zero seconds.
                    if (lineText.Length > 0 && TryNumber(firstWord, out var textLimit) && textLimit >= 0)
                        command = new(number, verb switch { "tap-text" => ScriptVerb.TapText, "wait-text" => ScriptVerb.WaitText, _ => ScriptVerb.TypeMatch }, lineText, textLimit);
                    else problem = $"{verb} takes a number of seconds and a text";
                    // The command is withdrawn again when its pattern does not compile, so the
                    // shared null check below reports it.
                    if (command != null && verb == "type-match" && !IsPattern(lineText))
                    {
                        command = null;
                        problem = "type-match: the pattern cannot be read";
                    }
                    break;
                case "type":
                    // the rest of the line as it stands, inner spaces included
                    var typed = raw.TrimStart();
                    // Five is the length of "type" plus one blank, so "type  hi " with two blanks
                    // before the word gives " hi ", keeping the outer spaces. A bare "type" is too
                    // short and gives the empty text refused below.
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
                    // NumberStyles.None accepts digits only, so "-1", "+3" and "2.5" are refused,
                    // as is a count too large for an int; 0 is allowed.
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
            // A null command is the one sign of failure, so each case must set either command or
            // problem.
            if (command == null)
            {
                error = $"line {number}: {problem}";
                return false;
            }
            list.Add(command);
        }
        return true;
    }

    /// <summary>
    /// Gives the text after the first word, trimmed, with one surrounding pair of quotes removed: 5
    /// "Sign in" gives Sign in. Inner quotes stay, and the length check keeps a single quote
    /// character from counting as a pair. Empty when there is no second word.
    /// </summary>
    private static string AfterFirstWord(string rest)
    {
        var r = rest.Trim();
        var space = r.IndexOfAny([' ', '\t']);
        var text = space < 0 ? "" : r[(space + 1)..].Trim();
        return text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;
    }

    private static ScriptCommand? ParseTrace(int line, string[] args)
    {
        // One object name plus whole X Y pairs makes an odd count of at least 3: "pad 0 0 10 5" is
        // 5 tokens and two points. ScriptRunner reads the first point without checking, so an
        // empty path must not get through.
        if (args.Length < 3 || args.Length % 2 == 0) return null;
        var points = new List<System.Numerics.Vector2>();
        for (var k = 1; k < args.Length; k += 2)
        {
            if (!TryNumber(args[k], out var x) || !TryNumber(args[k + 1], out var y)) return null;
            points.Add(new System.Numerics.Vector2((float)x, (float)y));
        }
        return new ScriptCommand(line, ScriptVerb.Trace, args[0]) { Points = points };
    }

    /// <summary>
    /// Compiles the pattern only to see whether it is valid, so a malformed one is reported with
    /// its line here instead of throwing when ScriptRunner matches with it.
    /// </summary>
    private static bool IsPattern(string text)
    {
        try
        {
            _ = new System.Text.RegularExpressions.Regex(text);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Splits on blanks; "double quotes" hold a name with spaces. Null when a quote is left open.</summary>
    private static string[]? Tokens(string rest)
    {
        var tokens = new List<string>();
        var current = new System.Text.StringBuilder();
        var inQuote = false;
        // Remembers that the token had quotes, so "" still counts as an empty argument while a run
        // of blanks adds none.
        var quotedToken = false;
        foreach (var ch in rest)
        {
            // Quotes switch blank-splitting off and on without ending the token, so Menu/"Play
            // Button"/Icon is one token, Menu/Play Button/Icon. A quote character itself cannot be
            // part of a token.
            if (ch == '"') { inQuote = !inQuote; quotedToken = true; continue; }
            if (!inQuote && ch is ' ' or '\t')
            {
                if (current.Length > 0 || quotedToken) tokens.Add(current.ToString());
                current.Clear();
                quotedToken = false;
                continue;
            }
            current.Append(ch);
        }
        if (inQuote) return null;
        // The last token has no blank after it to close it, so it is added here.
        if (current.Length > 0 || quotedToken) tokens.Add(current.ToString());
        return [.. tokens];
    }

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine, and 1,5 is refused.
    /// The finite check is needed because double.TryParse also accepts NaN and Infinity, which
    /// would upset time limits and positions.
    /// </summary>
    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
