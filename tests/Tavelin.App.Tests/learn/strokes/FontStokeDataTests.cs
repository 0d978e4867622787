/*
 * Exercises editing and saving of FontStokeData, which keeps a character's strokes in two forms.
 * Edits work on stokes and stokesType, two lists that must stay in step; ToJson rebuilds the flat
 * arraySize and vectorSize from them, and FromJson cuts these back into strokes. Nearly every test
 * starts from a fresh ThreeStrokes record, changes it and checks the strokes or the saved text.
 * Edits with a bad index return false, and a failed save returns null with a reason.
 */
using System.Numerics;
using Tavelin.App.learn.strokes;

namespace Tavelin.App.Tests.learn.strokes;

public class FontStokeDataTests
{
    // Three strokes of different kinds and lengths, so a shifted or lost stroke shows.
    private static FontStokeData ThreeStrokes()
    {
        // Only the editing lists are filled; the stored arrays are left for ToJson to build.
        var data = new FontStokeData { font = '小', fontIndex = 1 };
        data.stokes.Add([new(0, 240), new(0, -200)]);
        data.stokes.Add([new(-145, 55)]);
        data.stokes.Add([new(123.1f, 66.2f), new(151.6f, 44.7f), new(180, 23.1f)]);
        data.stokesType.AddRange([StokeEnum.shugou, StokeEnum.pie, StokeEnum.dian]);
        return data;
    }

    /// <summary>
    /// The sample strokes have 2, 1 and 3 points, so the counts alone show which stroke stands
    /// where, and 0 marks a newly inserted one.
    /// </summary>
    private static int[] Lengths(FontStokeData data) => data.stokes.Select(s => s.Count).ToArray();

    [Fact]
    public void AddStoke_appends_an_empty_heng_stroke_and_returns_the_stroke_itself()
    {
        var data = ThreeStrokes();
        var stroke = data.AddStoke();
        stroke.Add(new Vector2(5, 6));

        Assert.Equal([StokeEnum.shugou, StokeEnum.pie, StokeEnum.dian, StokeEnum.heng], data.stokesType);
        // The caller gets the list held in the record, not a copy, so points added to it
        // afterwards belong to the record.
        Assert.Same(stroke, data.stokes[3]);
        Assert.Equal([new Vector2(5, 6)], data.stokes[3]);
    }

    /// <summary>
    /// An index equal to the number of strokes is allowed and appends, so 0 to 3 are valid for
    /// three strokes.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 2, 1, 3 }, new[] { StokeEnum.heng, StokeEnum.shugou, StokeEnum.pie, StokeEnum.dian })]
    [InlineData(2, new[] { 2, 1, 0, 3 }, new[] { StokeEnum.shugou, StokeEnum.pie, StokeEnum.heng, StokeEnum.dian })]
    [InlineData(3, new[] { 2, 1, 3, 0 }, new[] { StokeEnum.shugou, StokeEnum.pie, StokeEnum.dian, StokeEnum.heng })]
    public void InsertStoke_puts_an_empty_heng_stroke_at_the_index(int index, int[] lengths, StokeEnum[] kinds)
    {
        var data = ThreeStrokes();
        Assert.True(data.InsertStoke(index));
        Assert.Equal(lengths, Lengths(data));
        Assert.Equal(kinds, data.stokesType);
    }

    /// <summary>
    /// The kind at the same index must go too, otherwise every later stroke would take the kind of
    /// its neighbour.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 3 }, new[] { StokeEnum.pie, StokeEnum.dian })]
    [InlineData(1, new[] { 2, 3 }, new[] { StokeEnum.shugou, StokeEnum.dian })]
    [InlineData(2, new[] { 2, 1 }, new[] { StokeEnum.shugou, StokeEnum.pie })]
    public void RemoveStoke_removes_the_stroke_with_its_kind(int index, int[] lengths, StokeEnum[] kinds)
    {
        var data = ThreeStrokes();
        Assert.True(data.RemoveStoke(index));
        Assert.Equal(lengths, Lengths(data));
        Assert.Equal(kinds, data.stokesType);
    }

    [Fact]
    public void AddPoint_appends_to_the_end_of_that_stroke_only()
    {
        var data = ThreeStrokes();
        Assert.True(data.AddPoint(1, -161.2f, 10.6f));
        Assert.Equal([new Vector2(-145, 55), new Vector2(-161.2f, 10.6f)], data.stokes[1]);
        Assert.Equal([2, 2, 3], Lengths(data));
    }

    public enum Operation { Insert, Remove, AddPoint }

    // Past the end (and below zero) the record refuses and stays exactly as it was.
    [Theory]
    [InlineData(Operation.Insert, 4)]
    [InlineData(Operation.Insert, -1)]
    [InlineData(Operation.Remove, 3)]
    [InlineData(Operation.Remove, -1)]
    [InlineData(Operation.AddPoint, 3)]
    [InlineData(Operation.AddPoint, -1)]
    public void Out_of_range_index_is_refused_and_changes_nothing(Operation operation, int index)
    {
        var data = ThreeStrokes();
        // The saved text holds the kinds, counts and points together, so comparing it before and
        // after catches a change to any of them.
        var before = data.ToJson(out _);

        // The first bad index differs by operation: inserting at 3 still appends, so 4 is tested
        // there, while removing or adding a point needs an existing stroke and already fails at 3.
        var done = operation switch
        {
            Operation.Insert => data.InsertStoke(index),
            Operation.Remove => data.RemoveStoke(index),
            _ => data.AddPoint(index, 1, 1),
        };

        Assert.False(done);
        Assert.Equal(before, data.ToJson(out _));
    }

    [Fact]
    public void Saving_rebuilds_the_stored_form_and_loading_cuts_it_back_into_the_same_strokes()
    {
        var data = ThreeStrokes();
        data.InsertStoke(1); // an empty stroke in the middle must keep its place through the stored form
        // A new stroke is heng by default; another kind shows that the kind of an empty stroke is
        // stored too.
        data.stokesType[1] = StokeEnum.hengzhezhezhe;

        var json = data.ToJson(out var error);
        Assert.NotNull(json);
        Assert.Equal("", error);
        // ToJson also fills the record's own stored arrays. The 0 keeps the place of the empty
        // stroke, which the flat point list alone could not show.
        Assert.Equal([2, 0, 1, 3], data.arraySize);
        Assert.Equal(data.stokes.SelectMany(s => s), data.vectorSize);

        var loaded = FontStokeData.FromJson(json, out error);
        Assert.NotNull(loaded);
        Assert.Equal('小', loaded.font);
        Assert.Equal(1, loaded.fontIndex);
        Assert.Equal(data.stokesType, loaded.stokesType);
        Assert.Equal(data.stokes.Count, loaded.stokes.Count);
        for (int i = 0; i < data.stokes.Count; i++) Assert.Equal(data.stokes[i], loaded.stokes[i]);
        // Saving the loaded record must give the same text again, so repeated loading and saving
        // does not drift.
        Assert.Equal(json, loaded.ToJson(out _));
    }

    [Fact]
    public void An_edited_record_saves_its_strokes_not_the_stored_form_it_was_loaded_with()
    {
        // A loaded record has its stored arrays already filled, so a save that reused them would
        // lose the edits below.
        var loaded = FontStokeData.FromJson(ThreeStrokes().ToJson(out _), out _)!;
        loaded.RemoveStoke(0);
        // After the removal index 0 is the former second stroke, whose one point becomes two; the
        // counts therefore end as 2 and 3.
        loaded.AddPoint(0, 9, 9);

        var again = FontStokeData.FromJson(loaded.ToJson(out _), out _)!;

        Assert.Equal([2, 3], again.arraySize);
        Assert.Equal([new Vector2(-145, 55), new Vector2(9, 9)], again.stokes[0]);
        Assert.Equal([StokeEnum.pie, StokeEnum.dian], again.stokesType);
    }

    [Fact]
    public void A_record_that_would_not_load_back_is_not_saved()
    {
        var extraKind = ThreeStrokes();
        // Adding to stokesType directly bypasses AddStoke and puts the two lists out of step,
        // which only the save notices.
        extraKind.stokesType.Add(StokeEnum.na);
        Assert.Null(extraKind.ToJson(out var error));
        Assert.Contains("3 strokes but 4 stroke kinds", error);

        var notANumber = ThreeStrokes();
        // JSON has no number for NaN. AddPoint checks the index but lets the value in, so the save
        // must refuse it, naming the stroke by its index from zero.
        notANumber.AddPoint(2, float.NaN, 0);
        Assert.Null(notANumber.ToJson(out error));
        Assert.Contains("stroke 2", error);
    }
}
