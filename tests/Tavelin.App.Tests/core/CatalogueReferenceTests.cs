/*
 * Loads the character catalogue twice from the same app data, once with LoadCharacterInfo and once
 * with ReferenceCatalogueLoader, and requires equal entries in equal order, equal status lists and
 * the same daily limit flag. The rows vary the order setting and the number of open packages.
 */
using Tavelin.App.core;
using Tavelin.Bench.Catalogue;

namespace Tavelin.App.Tests.core;

/// <summary>The fast loader gives exactly what the plain walk of the same rules gives.</summary>
public sealed class CatalogueReferenceTests
{
    [Theory]
    [InlineData("1", 13)]
    [InlineData("2", 13)]
    [InlineData("3", 13)]
    [InlineData("4", 13)]
    [InlineData("5", 13)]
    [InlineData("4", 6)]
    public void LoaderMatchesTheReference(string order, int openPackages)
    {
        using var app = new TestApp();
        var data = app.Data;
        data.MaxOpenResBookNumber = openPackages;
        ReferenceCatalogueLoader.ApplyFullWorkload(data, order);
        // Leave some characters unlearned so exam rules and the current entry have work to do.
        var learned = JsonLearnedList.FromStoredText(data.AllConfig.AdreadyStudyCharacters);
        // Drops positions 7, 20, 33 and so on, counted from 0. The shortened list has to be stored
        // before either loader runs.
        learned.Data = learned.Data.Where((_, i) => i % 13 != 7).ToList();
        data.AllConfig.AdreadyStudyCharacters = learned.ToStoredText();
        data.LoadCharacterInfo();
        var expected = ReferenceCatalogueLoader.Load(data);

        Assert.Equal(expected.Characters.Count, data.MyCharacterList.Count);
        for (var i = 0; i < expected.Characters.Count; i++)
            Assert.Equal(Describe(expected.Characters[i]), Describe(data.MyCharacterList[i]));
        Assert.Equal(expected.Status.Select(Describe), data.MyStatusList.Select(Describe));
        Assert.Equal(expected.IsExceedMaxStduyNumberToday, data.IsExceedMaxStduyNumberToday);
        // Guards the comparison itself: two results without a current entry or a learned exam
        // entry would match and prove little.
        Assert.Contains(data.MyCharacterList, e => e.isCurrentStudy);
        Assert.Contains(data.MyCharacterList, e => e.isExam && e.isAlreadyStudy);
    }

    /// <summary>
    /// Joins the compared fields into one string, so a mismatch shows the whole entry. A field not
    /// listed here is not compared.
    /// </summary>
    private static string Describe(VelkCharacterData e) =>
        $"{e.ID}|{e.Name}|{e.Order}|{e.ABFileNumber}|{e.HaveSpine}|{e.Phrase}|{e.Sentence}|{e.Pronunciation}|{e.isExam}|{e.isSkip}|" +
        $"{e.isDifficultSystem}|{e.isDifficultManual}|{e.isAlreadyStudy}|{e.isCurrentStudy}|{e.LearnedTime}";
}
