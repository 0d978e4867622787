/*
 * Checks the daily plans of characters to study or review: forced study, forced review and due
 * review. Each test opens the real catalogue through RulesFixture with the clock at a fixed
 * Monday, sets the learned list with Learn and then asks a Need method for the plan. Plans and
 * results are kept in the settings store under keys for the current day, so repeated calls on one
 * day see the same plan and moving the clock to another date starts a new one. Later tests write
 * damaged values straight into those keys and follow a review that is completed by studying
 * another character.
 */
namespace Tavelin.App.Tests.rules;

public class ForceStudyTests
{
    [Fact]
    public void Plan_of_three_stays_fixed_for_the_day_and_ends_when_learned()
    {
        using var app = RulesFixture.Open();
        var data = app.Data;
        data.AllConfig.ForceStudy = 3;
        // 少 is second in the study order, so skipping it makes the plan 小多爸 instead of 小少多. The
        // list is loaded again afterwards so that the skip takes effect.
        data.AllConfig.SkipCharacters = "少#";
        data.LoadCharacterInfo();
        data.DoingForceStudy = true;

        Assert.True(data.NeedForceStudy(out var plan));
        Assert.Equal("小多爸", plan);
        // The flag was switched on by hand above; asking for the plan resets it.
        Assert.False(data.DoingForceStudy);

        // Learning one of them moves the study order on, but today's plan stays.
        RulesFixture.Learn(app, ("小", 100));
        Assert.True(data.NeedForceStudy(out plan));
        Assert.Equal("小多爸", plan);

        RulesFixture.Learn(app, ("小", 100), ("多", 110), ("爸", 120));
        // The finished plan is still handed back, although nothing is left to do.
        Assert.False(data.NeedForceStudy(out plan));
        Assert.Equal("小多爸", plan);
        // Asking once more must not start a second plan on the same day.
        Assert.False(data.NeedForceStudy(out _));

        // The next day plans the next three.
        app.Headless.Clock.Set(RulesFixture.Monday.AddDays(1));
        Assert.True(data.NeedForceStudy(out plan));
        // 小, 多 and 爸 are learned and 少 is skipped, so the next three in order are 妈不火.
        Assert.Equal("妈不火", plan);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-1, "")]
    [InlineData(5, "小少多爸妈")]
    // the screen holds nine characters; a larger number from elsewhere could never be finished
    [InlineData(40, "小少多爸妈不火天中")]
    public void Plan_length_follows_the_setting(int forceStudy, string expected)
    {
        using var app = RulesFixture.Open();
        app.Data.AllConfig.ForceStudy = forceStudy;

        // A plan is needed exactly when it is not empty; zero and negative settings both give an
        // empty one.
        Assert.Equal(expected.Length > 0, app.Data.NeedForceStudy(out var plan));
        Assert.Equal(expected, plan);
    }

    [Fact]
    public void A_changed_number_makes_a_new_plan_the_same_day()
    {
        using var app = RulesFixture.Open();
        app.Data.AllConfig.ForceStudy = 2;
        app.Data.NeedForceStudy(out var plan);
        Assert.Equal("小少", plan);
        RulesFixture.Learn(app, ("小", 100));

        app.Data.AllConfig.ForceStudy = 3;
        app.Data.NeedForceStudy(out plan);
        // The plan is built anew from what is still unlearned, not lengthened: adding to 小少 would
        // have given 小少多, but 小 has been learned meanwhile.
        Assert.Equal("少多爸", plan);
    }
}

public class ForceReviewTests
{
    /// <summary>
    /// The caller owns the returned app and must dispose it. Smaller learning times are older. 天
    /// and 中 are marked difficult without being in the learned list.
    /// </summary>
    private static TestApp WithReviewHistory()
    {
        var app = RulesFixture.Open();
        app.Data.AllConfig.ForceReview = 1;
        app.Data.AllConfig.DifficultCharactersSystem = "天#";
        app.Data.AllConfig.DifficultCharactersManual = "中#多#";
        // learned longest ago: 多 (also difficult), then 妈, 少, 爸, 小, 牙
        RulesFixture.Learn(app, ("小", 40), ("少", 10), ("多", 5), ("爸", 30), ("妈", 8), ("牙", 50));
        return app;
    }

    [Fact]
    public void Difficult_characters_come_first_then_the_oldest_learned_each_once()
    {
        using var app = WithReviewHistory();

        Assert.True(app.Data.NeedForceReview(out var plan));
        // 天 comes from the system list, then 中 and 多 from the manual one. Of the learned
        // characters 多 (5) is already in, so 妈 (8) and 少 (10) fill the plan up to five.
        Assert.Equal("天中多妈少", plan);
    }

    [Fact]
    public void Plan_is_kept_for_the_day_and_ends_when_every_character_was_reviewed()
    {
        using var app = WithReviewHistory();
        var data = app.Data;
        data.NeedForceReview(out var plan);

        // Outside a forced review nothing is recorded.
        data.FinishForceReview("天");
        Assert.True(data.NeedForceReview(out _));

        foreach (var ch in plan)
        {
            Assert.True(data.NeedForceReview(out var again));
            Assert.Equal(plan, again);
            // Set before each finish, because a result is recorded only while this flag is on.
            data.DoingForceReview = true;
            data.FinishForceReview(ch.ToString());
            // Finishing the same character twice must leave one entry, which the comparison of the
            // stored result with the plan below confirms.
            data.FinishForceReview(ch.ToString());
        }
        Assert.False(data.NeedForceReview(out _));
        // Completing the plan also ends the forced review mode.
        Assert.False(data.DoingForceReview);
        Assert.Equal(plan, app.Host.Settings.GetString(data.ForceReviewResultTodayKey()));

        // New learning the same day does not change the finished plan.
        RulesFixture.Learn(app, ("小", 40), ("少", 10), ("多", 5), ("爸", 30), ("妈", 8), ("牙", 50), ("口", 1));
        Assert.False(data.NeedForceReview(out _));

        // A new local date starts new keys and a new plan.
        app.Headless.Clock.Set(RulesFixture.Monday.AddDays(1).Date.AddMinutes(1));
        Assert.True(data.NeedForceReview(out var tomorrow));
        // Only about fifteen hours have passed, so it is the date that counts and not a full day.
        // After the difficult 天中多 come the oldest learned, now 口 (1) and 妈 (8).
        Assert.Equal("天中多口妈", tomorrow);
        Assert.Equal("", app.Host.Settings.GetString(data.ForceReviewResultTodayKey()));
    }

    [Fact]
    public void Switched_off_or_nothing_learned_needs_no_review()
    {
        using var app = RulesFixture.Open();
        app.Data.AllConfig.ForceReview = 1;
        // The review is switched on, but with no learned or difficult characters there is nothing
        // to plan.
        Assert.False(app.Data.NeedForceReview(out var plan));
        Assert.Equal("", plan);

        using var off = WithReviewHistory();
        off.Data.AllConfig.ForceReview = 0;
        // Switched on beforehand to show that the check clears a leftover flag when the setting is
        // off.
        off.Data.DoingForceReview = true;
        Assert.False(off.Data.NeedForceReview(out plan));
        Assert.Equal("", plan);
        Assert.False(off.Data.DoingForceReview);
    }
}

public class DueReviewTests
{
    [Fact]
    public void Nothing_learned_gives_an_empty_plan_and_no_index()
    {
        using var app = RulesFixture.Open();

        // Unlike forced review, this check returns true even for an empty plan, so callers must
        // look at the plan or at the index of -1.
        Assert.True(app.Data.NeedShouldReview(out var plan));
        Assert.Equal("", plan);
        Assert.Equal(-1, app.Data.GetShouldReviewCharacterIndex());
        Assert.Equal("", app.Data.TodayShouldReviewCharacterList);
    }

    [Fact]
    public void Plan_is_handed_out_oldest_first_and_remade_when_used_up_the_same_day()
    {
        using var app = RulesFixture.Open();
        var data = app.Data;
        RulesFixture.Learn(app, ("小", 30), ("少", 10), ("多", 20));

        Assert.True(data.NeedShouldReview(out var plan));
        Assert.Equal("少多小", plan);
        // ToArray makes the four calls happen here and in order. Each call uses up one character,
        // and the fourth finds the plan of three empty and gives -1.
        var handedOut = Enumerable.Range(0, 4).Select(_ => data.GetShouldReviewCharacterIndex()).ToArray();
        Assert.Equal(new[] { RulesFixture.IndexOf(app, "少"), RulesFixture.IndexOf(app, "多"), RulesFixture.IndexOf(app, "小"), -1 }, handedOut);
        // Characters handed out are collected here until their review is finished.
        Assert.Equal("少多小", data.TodayShouldReviewCharacterList);

        // Used up: the next check the same day makes a new plan and clears what was used.
        Assert.True(data.NeedShouldReview(out plan));
        Assert.Equal("少多小", plan);
        Assert.Equal("", app.Host.Settings.GetString(data.ShouldReviewResultTodayKey()));
        Assert.Equal(RulesFixture.IndexOf(app, "少"), data.GetShouldReviewCharacterIndex());

        // Not used up: the plan stays even when the learned list changes.
        RulesFixture.Learn(app, ("小", 30), ("少", 10), ("多", 20), ("爸", 1));
        Assert.True(data.NeedShouldReview(out plan));
        // Only 少 has been handed out again, so the plan is still running and 爸 must wait, although
        // its time of 1 is the oldest.
        Assert.Equal("少多小", plan);
    }

    [Fact]
    public void Plan_holds_at_most_forty_of_the_open_packages()
    {
        using var app = RulesFixture.Open();
        RulesFixture.LearnFirst(app, 1300);
        app.Data.MaxOpenResBookNumber = 12;

        app.Data.NeedShouldReview(out var plan);

        // LearnFirst gives rising times along the study order, so the oldest forty are simply the
        // first forty entries that are not exams.
        var expected = string.Concat(app.Data.MyCharacterList.Where(e => !e.isExam).Take(40).Select(e => e.Name));
        Assert.Equal(expected, plan);
    }

    [Fact]
    public void Switched_off_due_review_hands_out_nothing()
    {
        using var app = RulesFixture.Open();
        RulesFixture.Learn(app, ("小", 30));
        // Makes a plan while the review is on, so the empty results below come from the switch and
        // not from a missing plan.
        app.Data.NeedShouldReview(out _);
        app.Data.DoingShouldReview = false;

        Assert.True(app.Data.NeedShouldReview(out var plan));
        Assert.Equal("", plan);
        Assert.Equal(-1, app.Data.GetShouldReviewCharacterIndex());
        app.Data.FinishShouldReview("小");
        // Finishing a character while switched off must not count towards the stored result.
        Assert.Equal("", app.Host.Settings.GetString(app.Data.ShouldReviewResultTodayKey()));
    }
}

public class DamagedPlanTests
{
    /// <summary>
    /// The columns mix digits, lone separators, letters outside the catalogue, a surrogate pair and
    /// half of one. In the first three rows nothing usable remains, so the plans are made from the
    /// learned 少 and 多 alone.
    /// </summary>
    [Theory]
    [InlineData("12#", "5#10#", "#####", "x#", "少多", true, "少多")]
    [InlineData("##", "", "A#B#", "", "少多", true, "少多")]
    [InlineData("\uD840\uDC00", "\uD840", "5", "10", "少多", true, "少多")]
    // a plan that names a character twice is read with it once; here the review of 小 is already done
    [InlineData("小小小", "小#小#", "小#", "小#", "小", false, "小少多")]
    public void Damaged_keys_and_lists_are_skipped_never_thrown_on(
        string forceStudyKey, string reviewKeys, string difficultSystem, string difficultManual,
        string reviewPlan, bool reviewNeeded, string duePlan)
    {
        using var app = RulesFixture.Open();
        var data = app.Data;
        var store = app.Host.Settings;
        data.AllConfig.ForceStudy = 3;
        data.AllConfig.ForceReview = 1;
        data.AllConfig.DifficultCharactersSystem = difficultSystem;
        data.AllConfig.DifficultCharactersManual = difficultManual;
        RulesFixture.Learn(app, ("少", 10), ("多", 20));
        // Stored after Learn and before the first Need call, so the checks meet these values as if
        // an earlier run had left them.
        store.SetString(data.ForceStudyTodayKey(), forceStudyKey);
        store.SetString(data.ForceReviewTargetTodayKey(), reviewKeys);
        store.SetString(data.ForceReviewResultTodayKey(), reviewKeys + "#");
        store.SetString(data.ShouldReviewTargetTodayKey(), reviewKeys);
        store.SetString(data.ShouldReviewResultTodayKey(), reviewKeys + "5");

        Assert.True(data.NeedForceStudy(out var studyPlan));
        // The unusable key gives way to a new plan: 少 and 多 are learned, which leaves 小, 爸 and 妈
        // as the first three.
        Assert.Equal("小爸妈", studyPlan);
        Assert.Equal(reviewNeeded, data.NeedForceReview(out var gotReviewPlan));
        Assert.Equal(reviewPlan, gotReviewPlan);
        data.NeedShouldReview(out var gotDuePlan);
        Assert.Equal(duePlan, gotDuePlan);
        // The first character of the plan must be handed out first, so the leftovers in the stored
        // result must not count as progress.
        Assert.Equal(RulesFixture.IndexOf(app, duePlan[..1]), data.GetShouldReviewCharacterIndex());
        Assert.Empty(RulesFixture.Errors(app));
    }

    [Fact]
    public void A_result_with_stray_characters_still_ends_the_review()
    {
        using var app = RulesFixture.Open();
        var data = app.Data;
        data.AllConfig.ForceReview = 1;
        RulesFixture.Learn(app, ("少", 10), ("多", 20));
        app.Host.Settings.SetString(data.ForceReviewTargetTodayKey(), "少多");
        app.Host.Settings.SetString(data.ForceReviewResultTodayKey(), "#多x少");

        // Both planned characters occur in the result; their order and the stray # and x do not
        // matter.
        Assert.False(data.NeedForceReview(out _));
    }
}

public class ReviewHandOverTests
{
    [Fact]
    public void A_character_reviewed_while_studying_counts_as_freshly_learned()
    {
        using var app = RulesFixture.Open();
        var data = app.Data;
        RulesFixture.Learn(app, ("小", 30), ("少", 10), ("多", 20));
        data.NeedShouldReview(out _);
        Assert.Equal(RulesFixture.IndexOf(app, "少"), data.GetShouldReviewCharacterIndex());

        // Finishing 爸 also completes the review of 少, which was handed out just before.
        data.FinishCharacterStudy("爸");

        Assert.Equal("", data.TodayShouldReviewCharacterList);
        // Both get the same learning time, so 少 moves from the oldest place to the newest.
        Assert.Equal(data.MyCharacterList[RulesFixture.IndexOf(app, "爸")].LearnedTime, data.MyCharacterList[RulesFixture.IndexOf(app, "少")].LearnedTime);
        app.Headless.Clock.Set(RulesFixture.Monday.AddDays(1));
        data.NeedShouldReview(out var tomorrow);
        // 多 (20) and 小 (30) are now the oldest. 爸 and 少 share one time, and 爸 is placed first
        // although 少 stands earlier in the study order.
        Assert.Equal("多小爸少", tomorrow);
    }
}
