/*
 * Seeds a settings store with 200 learned characters and 20 days of study time, opens the report
 * scene directly and checks the result in two ways: the texts the program logged as drawn, and the
 * coloured pixels of the two charts. The store must be written and closed before the program
 * starts on the same data folder. Dates are counted back from today, so the data stays inside the
 * 30 days that the charts show.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Tavelin.Engine.Services;

namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>The learning report in the real program, on a store seeded as twenty days of study would leave it.</summary>
public class ReportWindowTests
{
    [WindowedFact]
    public void Report_of_200_characters_over_20_days_shows_both_charts_and_the_cards()
    {
        using var dir = new TempFolder();
        var data = dir.File("data");
        var names = CatalogueNames(200);
        var now = DateTime.Now;
        // Three bracketed entries with time 0 come first; the report is still expected to show 200
        // characters, so they must not be counted.
        var learned = new StringBuilder("{\"v\":\"<s>\",\"t\":\"0\"},{\"v\":\"<x>\",\"t\":\"0\"},{\"v\":\"<y>\",\"t\":\"0\"}");
        var history = new List<string>();
        for (var i = 0; i < names.Length; i++)
        {
            // ten a day, the last ten this morning (or just after midnight when the test runs early)
            var day = now.Date.AddDays(i / 10 - 19);
            // Character 0 falls 19 days ago at 00:01 and character 199 today at 00:10, local time,
            // stored as Unix seconds.
            var t = new DateTimeOffset(day.AddMinutes(1 + i % 10)).ToUnixTimeSeconds();
            learned.Append(",{\"v\":\"<").Append(names[i]).Append(">\",\"t\":\"").Append(t.ToString(CultureInfo.InvariantCulture)).Append("\"}");
        }
        // Oldest day first, as date:value pairs; values fall from 1155 nineteen days ago to 300
        // today, so no day is empty.
        for (var k = 19; k >= 0; k--)
            history.Add(now.Date.AddDays(-k).ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ":" + (300 + k * 45).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        using (var store = new SqliteSettingsStore(Path.Combine(data, "settings.db"), new MemoryLog()))
        {
            store.SetString("_AdreadyStudyCharacters", learned.ToString());
            store.SetString("_StudyTimeHistory", string.Join(",", history));
            // Each name is followed by "#", the last one included. The names are looked for again
            // in the drawn texts below.
            store.SetString("_DifficultCharactersSystem", names[3] + "#" + names[57] + "#");
            store.SetString("_DifficultCharactersManual", names[120] + "#");
            store.SetString("_BabyName", "豆豆");
            store.Save();
        }

        // Naming a server keeps the program from hosting its own, and the 30 frames bound the run.
        var r = DesktopProcess.Run(["--data-dir", data, "--server", "http://127.0.0.1:9", "--size", "1920x1080", "--first-scene", "SceneReport",
            "--screenshot", dir.File("report.png"), "--frames", "30", "--text-log", dir.File("texts.txt")]);

        Assert.True(r.ExitCode == 0, r.StandardError);
        var texts = File.ReadAllText(dir.File("texts.txt"));
        // Each text only has to occur somewhere in the log; order and position are not checked.
        foreach (var expected in new[] { "学习报告", "豆豆", "200个", "20天", "每天学会的字（最近30天）", "每天学习分钟（最近30天）",
                     "第1册", "100/100", names[3], names[57], names[120], "答错", "家长", "今天要做", "分享报告" })
            Assert.True(texts.Contains(expected, StringComparison.Ordinal), $"\"{expected}\" not drawn; texts:\n{texts}");

        using var shot = SKBitmap.Decode(dir.File("report.png"));
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        // the bars of both charts are drawn in their colours inside their panels
        Assert.True(CountNear(shot, new SKRectI(700, 240, 1260, 505), new SKColor(247, 148, 52)) > 3000, "no orange bars of characters learned");
        // Each panel area is 560 by 265, or 148400 pixels, so 3000 is about 2 percent: enough to
        // prove bars without fixing their shape.
        Assert.True(CountNear(shot, new SKRectI(1305, 240, 1865, 505), new SKColor(74, 158, 222)) > 3000, "no blue bars of study minutes");
    }

    /// <summary>
    /// Counts the pixels of an area whose colour is close to the given one; the right and bottom
    /// edges are excluded.
    /// </summary>
    private static int CountNear(SKBitmap bitmap, SKRectI area, SKColor colour)
    {
        var n = 0;
        for (var y = area.Top; y < area.Bottom; y++)
            for (var x = area.Left; x < area.Right; x++)
            {
                var p = bitmap.GetPixel(x, y);
                // The three channel differences are summed, which tolerates blended edges: 7 + 8 +
                // 8 = 23 counts, 10 + 10 + 10 = 30 does not.
                if (Math.Abs(p.Red - colour.Red) + Math.Abs(p.Green - colour.Green) + Math.Abs(p.Blue - colour.Blue) < 30) n++;
            }
        return n;
    }

    /// <summary>The first characters of the catalogue that ships with the program.</summary>
    private static string[] CatalogueNames(int count)
    {
        // Climbs from the build output folder until a parent holds the catalogue, so the test does
        // not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var file = Path.Combine(d.FullName, "assets", "Resources", "ConfigData", "AllCharacterInfoAsset.json");
            if (!File.Exists(file)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // ToArray copies the names out before the document is disposed; a shorter catalogue
            // would give fewer than count.
            return doc.RootElement.GetProperty("MyCharacterList").EnumerateArray().Select(e => e.GetProperty("Name").GetString()!).Take(count).ToArray();
        }
        throw new InvalidOperationException("no catalogue");
    }
}
