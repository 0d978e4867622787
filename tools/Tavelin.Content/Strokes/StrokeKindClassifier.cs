namespace Tavelin.Content.Strokes;

/// <summary>
/// Names each stroke with one of the 32 kinds. The stroke names of the cnchar-order data decide where
/// the character is listed there with as many strokes as the outline data; the centre line settles the
/// names that data leaves open ("横撇|横钩" and the like). Characters it lacks are named from the
/// centre line's moves alone.
/// </summary>
public sealed class StrokeKindClassifier(StrokeNameTable? names)
{
    // 横折折折钩 and 横撇弯钩 share one name in the table; the first is the rarer one.
    const string HengZheZheZheGouCharacters = "乃奶仍扔孕秀透诱绣锈携莠";

    public IReadOnlyList<StokeEnum> Classify(CharacterStrokes strokes)
    {
        var listed = names?.Find(strokes.Character);
        var kinds = new List<StokeEnum>();
        for (int i = 0; i < strokes.Count; i++)
        {
            var median = strokes.Medians[i];
            var name = listed != null && listed.Count == strokes.Count ? listed[i] : null;
            kinds.Add(name != null ? FromName(name, median, strokes.Character) : FromShape(median));
        }
        return kinds;
    }

    /// <summary>A stroke name of the table (one or two alternatives separated by "|") as a kind.</summary>
    public static StokeEnum FromName(string name, IReadOnlyList<StrokePoint> median, char character) => name switch
    {
        "横" => StokeEnum.heng,
        "竖" => StokeEnum.shu,
        "撇" => StokeEnum.pie,
        "捺" => StokeEnum.na,
        "点" or "点2" => StokeEnum.dian,
        "提" => StokeEnum.ti,
        "横折" => StokeEnum.hengzhe,
        // The table files 竖折 (山, 出) under 竖弯; a sharp corner tells them apart.
        "竖弯" => StrokeGeometry.SharpestTurn(median) > 65 ? StokeEnum.shuzhe : StokeEnum.shuwan,
        "竖钩" => StokeEnum.shugou,
        "弯钩" => StokeEnum.wangou,
        "撇折" => StokeEnum.piezhe,
        "撇点" => StokeEnum.piedian,
        "横折钩" => StokeEnum.hengzhegou,
        "竖弯钩" => StokeEnum.shuwangou,
        "竖折折钩" => StokeEnum.shuzhezhegou,
        "横折提" => StokeEnum.hengzheti,
        "横折折撇" => StokeEnum.hengzhezhepie,
        "横折折折" => StokeEnum.hengzhezhezhe,
        "竖提" => StokeEnum.shuti,
        // 竖折撇 has no kind of its own; 竖折折 is the nearest.
        "竖折撇|竖折折" => StokeEnum.shuzhezhe,
        "横折折折钩|横撇弯钩" => HengZheZheZheGouCharacters.Contains(character) ? StokeEnum.hengzhezhezhegou : StokeEnum.hengpiewangou,
        "斜钩|卧钩" => IsSteep(median) ? StokeEnum.xiegou : StokeEnum.wogou,
        "横折折|横折弯" => EndsRounded(median) ? StokeEnum.hengzhewan : StokeEnum.hengzhezhe,
        "横撇|横钩" => HasShortTail(median) ? StokeEnum.henggou : StokeEnum.hengpie,
        // The table files 横折弯钩 (九, 几) under 横斜钩; a flat bottom before the hook tells them apart.
        "横斜钩" => HasFlatBottom(median) ? StokeEnum.hengzhewangou : StokeEnum.hengxiegou,
        _ => FromShape(median),
    };

    /// <summary>The kind read from the centre line's moves alone.</summary>
    public static StokeEnum FromShape(IReadOnlyList<StrokePoint> median)
    {
        var moves = StrokeGeometry.Directions(median);
        var pattern = string.Join("-", moves);
        if (moves.Count <= 1)
        {
            var start = median[0];
            var end = median[^1];
            var length = start.DistanceTo(end);
            return (moves.Count == 0 ? "" : moves[0]) switch
            {
                "E" => StokeEnum.heng,
                "S" => StokeEnum.shu,
                "SW" or "W" => StokeEnum.pie,
                "SE" => length > 250 ? StokeEnum.na : StokeEnum.dian,
                "NE" or "N" => StokeEnum.ti,
                _ => StokeEnum.dian,
            };
        }
        return pattern switch
        {
            "E-S" or "E-SW-S" or "E-S-SW" => StokeEnum.hengzhe,
            "E-SW" => StokeEnum.hengpie,
            "S-E" or "SW-E" => StokeEnum.shuzhe,
            "S-NE" or "S-N" => StokeEnum.shuti,
            "S-SE-E" or "S-E-SE" => StokeEnum.shuwan,
            "S-NW" or "S-W" or "S-SW" or "S-SW-NW" => StokeEnum.shugou,
            "SW-E" or "SW-SE" => StokeEnum.piezhe,
            "SW-SE-E" => StokeEnum.piedian,
            "SE-NE" or "SE-N" => StokeEnum.xiegou,
            "E-S-NW" or "E-S-W" or "E-SW-NW" or "E-S-SW-NW" => StokeEnum.hengzhegou,
            "S-E-N" or "S-E-NE" or "S-SE-E-N" => StokeEnum.shuwangou,
            "E-S-E" => StokeEnum.hengzhewan,
            "E-S-E-N" or "E-SW-E-N" or "E-S-SE-E-N" => StokeEnum.hengzhewangou,
            "E-S-NE" => StokeEnum.hengzheti,
            "E-SE-N" or "E-SE-NE" => StokeEnum.hengxiegou,
            _ => moves[0] switch
            {
                "E" => StokeEnum.hengzhe,
                "S" => StokeEnum.shugou,
                "SW" => StokeEnum.pie,
                "SE" => StokeEnum.na,
                _ => StokeEnum.dian,
            },
        };
    }

    /// <summary>斜钩 (戈, 我) is taller than wide; 卧钩 (心) lies flat.</summary>
    static bool IsSteep(IReadOnlyList<StrokePoint> median)
    {
        var width = median.Max(p => p.X) - median.Min(p => p.X);
        var height = median.Max(p => p.Y) - median.Min(p => p.Y);
        return height > 0.9f * width;
    }

    /// <summary>横钩 ends in a hook much shorter than its horizontal; 横撇 in a long sweep.</summary>
    static bool HasShortTail(IReadOnlyList<StrokePoint> median)
    {
        int corner = 0;
        for (int i = 1; i < median.Count; i++)
            if (median[i].X > median[corner].X) corner = i;
        float head = 0, tail = 0;
        for (int i = 1; i <= corner; i++) head += median[i - 1].DistanceTo(median[i]);
        for (int i = corner + 1; i < median.Count; i++) tail += median[i - 1].DistanceTo(median[i]);
        return tail < 0.45f * head;
    }

    /// <summary>横折弯 bends round into its last part; 横折折 turns at a corner.</summary>
    static bool EndsRounded(IReadOnlyList<StrokePoint> median) => StrokeGeometry.SharpestTurn(median) < 70;

    /// <summary>
    /// 横折弯钩 (九, 几) runs along a long flat bottom before its hook; 横斜钩 (飞, 风) curves
    /// straight into the hook. Measured as the width of the part lying within 60 units of the lowest point.
    /// </summary>
    static bool HasFlatBottom(IReadOnlyList<StrokePoint> median)
    {
        var bottom = median.Max(p => p.Y);
        var near = median.Where(p => p.Y > bottom - 60).ToList();
        return near.Max(p => p.X) - near.Min(p => p.X) > 230;
    }
}
