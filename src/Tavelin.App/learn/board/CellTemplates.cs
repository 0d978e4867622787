/*
 * Builds the cells of the board and picks which look an entry gets. Register ties each template
 * name to a builder, TemplateFor returns one of those same names for an entry, and Build makes the
 * node with empty labels, which the board fills through TruckFontItem.
 */
using Tavelin.App.core;
using Tavelin.App.shell.ui;
using Tavelin.Engine.Geometry;
using Tavelin.Engine.Host;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Scenes;

namespace Tavelin.App.learn.board;

/// <summary>The eight cell looks of the board: unit exams and characters, each skipped, learned, current or not reached.</summary>
public static class CellTemplates
{
    /// <summary>
    /// Equal to the board's CellPitch, so neighbouring cells touch without a gap.
    /// </summary>
    public const float CellWidth = 309;
    public const float CellHeight = 420;

    public static readonly string[] Names =
    {
        "Prefab/ExamSkip", "Prefab/ExamAlreadyStudy", "Prefab/ExamCurrentStudy", "Prefab/ExamDoNotStudy",
        "Prefab/CharacterSkip", "Prefab/CharacterAlreadyStudy", "Prefab/CharacterCurrentStudy", "Prefab/CharacterDoNotStudy",
    };

    public static void Register(SceneRegistry registry)
    {
        foreach (var name in Names)
        {
            // "Prefab/ExamSkip" becomes "ExamSkip", which serves as both the node's name and its
            // picture's name.
            var look = name["Prefab/".Length..];
            registry.RegisterPrefab(name, host => Build(host, look));
        }
    }

    /// <summary>The template of an entry's cell; skipped wins over learned, learned over current.</summary>
    public static string TemplateFor(VelkCharacterData entry)
    {
        // An order below 1000 counts as an exam even without the flag. A learned, unskipped entry
        // of order 1005 gives "Prefab/CharacterAlreadyStudy".
        var kind = entry.isExam || entry.Order < 1000 ? "Exam" : "Character";
        var state = entry.isSkip ? "Skip" : entry.isAlreadyStudy ? "AlreadyStudy" : entry.isCurrentStudy ? "CurrentStudy" : "DoNotStudy";
        return "Prefab/" + kind + state;
    }

    private static Node Build(GameHost host, string look)
    {
        var cell = new Node(look);
        // Anchored to the row's left edge with a centred pivot, so a cell's x is the distance to
        // its middle.
        cell.AnchorMin = cell.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
        cell.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        cell.SizeDelta = new System.Numerics.Vector2(CellWidth, CellHeight);
        cell.Picture("UI/SceneHundredCharacters/" + look).Clickable();
        var faded = look.EndsWith("DoNotStudy", StringComparison.Ordinal) || look.EndsWith("Skip", StringComparison.Ordinal);
        var ink = faded ? new Color(110, 118, 140) : Palette.Ink;
        cell.Add("order").Center(120, 62, 160, 64).Text("", 44, Color.White);
        cell.Add("Font").Center(154, 230, 200, 200).Text("", 150, ink);
        cell.AddComponent<TruckFontItem>();
        return cell;
    }
}
