/*
 * Runs the catalogue commands in process and checks exit codes, error texts and the JSON they
 * write. Run adds a temporary root to each command, so the build reads its sources and writes its
 * result there, while the check command gets a full path. The one test on real data finds the
 * repository through its solution file. xUnit creates a new instance per test, so each has its own
 * directory, which Dispose deletes.
 */
using System.Text.Json;
using Tavelin.Content.Catalogue;

namespace Tavelin.Content.Tests.Catalogue;

public sealed class CatalogueCommandsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("tavelin-catalogue-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Climbs from the test binaries until a directory holds Tavelin.sln. Outside the repository
    /// the climb passes the drive root and ends in a null reference exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(directory!.FullName, "Tavelin.sln"))) directory = directory.Parent;
        return directory.FullName;
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The root goes last, after the command and its arguments.
        var code = CatalogueCommands.Run([.. args, "--root", root], output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void TheCommittedCatalogueIsComplete()
    {
        var path = Path.Combine(RepositoryRoot(), "assets/Resources/ConfigData/AllCharacterInfoAsset.json");
        var (code, _, error) = Run("check", path);
        Assert.True(code == 0, error);
    }

    /// <summary>
    /// The inputs are a cut-off file, an array at the top level, a null record, a text where a
    /// number belongs and an empty file. Each has to end in exit code 1 with the file named, not in
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"MyCharacterList\": [")]
    [InlineData("[]")]
    [InlineData("{\"MyCharacterList\": [null]}")]
    [InlineData("{\"MyCharacterList\": [{\"ID\": \"one\"}]}")]
    [InlineData("")]
    public void ADamagedFileFailsTheCheckWithAReason(string content)
    {
        var path = Path.Combine(root, "damaged.json");
        File.WriteAllText(path, content);
        var (code, _, error) = Run("check", path);
        Assert.Equal(1, code);
        Assert.Contains("damaged.json", error);
    }

    [Fact]
    public void AMissingFileFailsTheCheck()
    {
        var (code, _, error) = Run("check", Path.Combine(root, "none.json"));
        Assert.Equal(1, code);
        Assert.Contains("none.json", error);
    }

    [Fact]
    public void AValidFilePassesAndAnEditedOneNamesTheRecord()
    {
        var path = Path.Combine(root, "catalogue.json");
        var catalogue = CatalogueCheckerTests.ValidCatalogue();
        CatalogueFile.Write(path, catalogue);
        Assert.Equal(0, Run("check", path).Code);

        // The last index, 1299, must be reported as record 1300, since positions in messages start
        // at 1.
        catalogue[1299].Sentence = "";
        CatalogueFile.Write(path, catalogue);
        var (code, _, error) = Run("check", path);
        Assert.Equal(1, code);
        Assert.Contains("record 1300 (滚): Sentence is empty", error);
    }

    [Fact]
    public void BuildingJoinsDictionaryAndAuthoredTexts()
    {
        var sources = Directory.CreateDirectory(Path.Combine(root, "content/sources")).FullName;
        File.WriteAllLines(Path.Combine(sources, "characters.tsv"),
        [
            "# header",
            "小\t3\txiǎo\t小时/xiǎo/8143;大小/xiǎo/5841;小心/xiǎo/2441\txiǎo",
            "少\t4\tshǎo\t多少/shǎo/10457;少女/shào/2727;不少/shǎo/8340;减少/shǎo/7275\tshǎo,shào",
            "多\t6\tduō\t许多/duō/25601;多少/duō/10457\tduō",
            "爸\t8\tbà\t爸爸/bà/2456\tbà",
            "妈\tsix\tmā\t妈妈/mā/4525\tmā",
            "不\t4\tbù\t不是/bù/46856;不能/bù/33939;不要/bù/14786\tbù",
            "火\t4\thuǒ\t火车/huǒ/1\tā,huǒ",
        ]);
        // Columns are the character, sentence, explanation and, optionally, chosen phrases
        // separated by a bar. The fourth line lacks its explanation on purpose.
        File.WriteAllLines(Path.Combine(sources, "texts.tsv"),
        [
            "小\t小猫在沙发上睡觉。\t跟“大”相反。\t小猫|大小",
            "少\t盘子里的饼干变少了。\t数量不多。",
            "多\t天上的星星真多呀！\t数量大。\t很多",
            "爸\t爸爸下班回家了。",
            "火\t火苗一跳一跳的。\t燃烧的光和热。\t大火",
        ]);

        var (code, _, error) = Run("catalogue");

        // Bad or missing sources give exit code 1, yet the catalogue is still written with its
        // full 1300 records, so that gaps can be seen.
        Assert.Equal(1, code);
        var records = CatalogueFile.TryRead(Path.Combine(root, CatalogueFile.RelativePath), out _)!;
        Assert.Equal(1300, records.Count);
        // Authored phrases lead, the dictionary fills up with the same reading.
        Assert.Equal(("小猫", "大小", "小时", "xiǎo", 0), (records[0].Phrase, records[0].Phrase1, records[0].Phrase2, records[0].Pronunciation, records[0].HaveSpine));
        // 少女 is skipped although it is more frequent than 减少's neighbours in the list might
        // suggest: it is read shào, and the record keeps to shǎo.
        Assert.Equal(("多少", "不少", "减少", "shǎo"), (records[1].Phrase, records[1].Phrase1, records[1].Phrase2, records[1].Pronunciation));
        // A phrase the dictionary lacks takes the only reading the character has.
        Assert.Equal(("很多", "duō", 1), (records[2].Phrase, records[2].Pronunciation, records[2].HaveSpine));
        // The malformed row is dropped whole, so even its sentence does not reach the record.
        Assert.Equal("", records[3].Sentence);
        Assert.Equal((1, 2, 13), (records[99].ABFileNumber, records[100].ABFileNumber, records[1299].ABFileNumber));
        Assert.Contains("texts.tsv:4: expected Name, Sentence, Explain", error);
        Assert.Contains("characters.tsv:6: expected Name, Strokes", error);
        // 火 lists two readings and the dictionary has no 大火, so nothing decides between them.
        Assert.Contains("火: its reading in \"大火\" is unknown", error);
        Assert.Contains("不: no sentence and explanation", error);
    }

    [Fact]
    public void TheCatalogueFileHasExactlyTheApplicationsMembers()
    {
        var path = Path.Combine(root, "catalogue.json");
        CatalogueFile.Write(path, CatalogueCheckerTests.ValidCatalogue());
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var first = document.RootElement.GetProperty("MyCharacterList")[0];
        // The comparison covers order as well as names, so adding, renaming or moving a member
        // fails here.
        Assert.Equal(
            ["ID", "Name", "Phrase", "Phrase1", "Phrase2", "Sentence", "Explain", "HaveSpine", "ABFileNumber", "Pronunciation"],
            first.EnumerateObject().Select(p => p.Name));
        Assert.Equal("小", first.GetProperty("Name").GetString());
    }
}
