/*
 * Tests how exams are put together from the character list: how many questions, about which
 * characters, in which game scene and with which answers. CurrentStudyCharacterIndex picks the
 * entry, then DoSmallExam handles one character and DoBigExam the unit that ends at an exam entry;
 * both fill MyExamList and request a scene, which opens on the next Step. Question building is
 * also tested directly through MyGetExamList and its helpers. Random choices are made repeatable
 * by replacing Data.Random with a fixed or seeded source before the exam starts.
 */
using Tavelin.App.core;
using Tavelin.App.exam;
using Tavelin.Engine.Services;

namespace Tavelin.App.Tests.rules;

/// <summary>
/// Covers the number, order and characters of the questions, including due reviews, and the refusal
/// of entries that do not suit the exam.
/// </summary>
public class ExamCountTests
{
    /// <summary>
    /// Glyph questions come first, and pronunciation questions follow only when the pronounce
    /// setting is 1. That gives 4 + 4 questions normally but 2 + 2 during a forced review, while
    /// without pronunciation both modes ask 4.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 4, 4)]
    [InlineData(false, 1, 8, 4)]
    [InlineData(true, 0, 4, 4)]
    [InlineData(true, 1, 4, 2)]
    public void Small_exam_asks_four_or_eight_glyph_questions_first(bool forceReview, int pronounce, int count, int glyphs)
    {
        using var app = RulesFixture.Open();
        RulesFixture.RegisterGameScenes(app);
        app.Data.AllConfig.SkipStepPronounce = pronounce;
        app.Data.DoingForceReview = forceReview;
        app.Data.CurrentStudyCharacterIndex = 7;

        app.Data.DoSmallExam();

        var exam = app.Data.MyExamList;
        Assert.Equal(count, exam.Count);
        Assert.All(exam.Take(glyphs), q => Assert.True(q.IsExamGlyph));
        Assert.All(exam.Skip(glyphs), q => Assert.False(q.IsExamGlyph));
        // Nothing has been learned, so no review can take a place and the studied character fills
        // them all.
        Assert.All(exam, q => Assert.Equal(app.Data.MyCharacterList[7].Name, q.Name));
        Assert.True(app.Data.IsStudyOrExam);
        Assert.False(app.Data.DoingUnitExam);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    public void Unit_exam_without_due_reviews_asks_each_unit_character_twice_in_each_kind(int pronounce, int count)
    {
        using var app = RulesFixture.Open();
        RulesFixture.RegisterGameScenes(app);
        app.Data.AllConfig.SkipStepPronounce = pronounce;
        // Entry 11 is an exam entry, and the five characters before it, entries 6 to 10, are its
        // unit.
        app.Data.CurrentStudyCharacterIndex = 11;

        app.Data.DoBigExam();

        var unit = app.Data.MyCharacterList.Skip(6).Take(5).Select(e => e.Name).ToArray();
        // The unit repeats count / 5 times: 10 questions are two rounds of glyphs, and 20 add two
        // rounds of pronunciation.
        var expected = Enumerable.Repeat(unit, count / 5).SelectMany(u => u).ToArray();
        Assert.Equal(expected, app.Data.MyExamList.Select(q => q.Name).ToArray());
        Assert.Equal(Enumerable.Range(0, count).Select(i => i < 10).ToArray(), app.Data.MyExamList.Select(q => q.IsExamGlyph).ToArray());
        Assert.False(app.Data.IsStudyOrExam);
        Assert.True(app.Data.DoingUnitExam);
        // The exam call only asks for the scene; it changes on the next step.
        app.Headless.Step();
        Assert.Contains(app.Scene, RulesFixture.GameScenes);
    }

    [Fact]
    public void Due_reviews_are_mixed_in_and_asked_again_as_pronunciation_questions()
    {
        using var app = RulesFixture.Open();
        RulesFixture.RegisterGameScenes(app);
        RulesFixture.Learn(app, ("妈", 10), ("小", 20), ("少", 30));
        // Works out today's due reviews, so it has to run after learning and before the exams that
        // draw on them.
        app.Data.NeedShouldReview(out _);
        app.Data.AllConfig.SkipStepPronounce = 1;

        app.Data.CurrentStudyCharacterIndex = RulesFixture.IndexOf(app, "天");
        app.Data.DoSmallExam();
        // Each half has four questions: the studied character twice, then the two reviews 妈 and 小.
        // The second half asks the same names by pronunciation.
        Assert.Equal("天天妈小天天妈小", string.Concat(app.Data.MyExamList.Select(q => q.Name)));

        // The unit exam takes the one review left, then falls back to the matching unit character.
        app.Data.CurrentStudyCharacterIndex = 5;
        app.Data.DoBigExam();
        // The first round is the plain unit. In the second, 少 is the only review left and takes
        // the first place, so the other four places fall back to 少多爸妈 of the unit. Both rounds are
        // then repeated as pronunciation questions.
        Assert.Equal("小少多爸妈" + "少少多爸妈" + "小少多爸妈" + "少少多爸妈", string.Concat(app.Data.MyExamList.Select(q => q.Name)));
        // The names stand in the order in which the two exams took them.
        Assert.Equal("妈小少", app.Data.TodayShouldReviewCharacterList);
    }

    [Fact]
    public void Reviews_used_by_an_exam_are_flushed_to_the_store()
    {
        using var app = RulesFixture.Open();
        RulesFixture.Learn(app, ("妈", 10), ("小", 20), ("少", 30));
        app.Data.NeedShouldReview(out _);
        app.Data.CurrentStudyCharacterIndex = 5;
        // The second round has five places for reviews, enough to take all three names in one
        // exam.
        app.Data.DoBigExam();

        // A second connection sees only what was flushed, as the application would after a crash.
        using var reader = new SqliteSettingsStore(Path.Combine(app.Headless.DataDirectory, "settings.db"), new MemoryLog());
        Assert.Equal("妈小少", reader.GetString(app.Data.ShouldReviewResultTodayKey()));
    }

    /// <summary>
    /// A unit exam needs an exam entry and a small exam a character. Entry 3 is a character and so
    /// does not fit a unit exam, -1 lies before the list, and 1560 suits neither kind.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "VelkData2229")]
    [InlineData(true, 1560, "VelkData2229")]
    [InlineData(false, -1, "VelkData2166")]
    [InlineData(false, 1560, "VelkData2166")]
    public void An_exam_for_an_entry_that_does_not_fit_is_reported_once_and_opens_nothing(bool unit, int index, string tag)
    {
        using var app = RulesFixture.Open();
        RulesFixture.RegisterGameScenes(app);
        var before = app.Scene;
        app.Data.CurrentStudyCharacterIndex = index;

        if (unit) app.Data.DoBigExam(); else app.Data.DoSmallExam();
        app.Headless.Step();

        // The refusal must come before any question is added or a scene requested, so the player
        // stays where they were.
        Assert.Empty(app.Data.MyExamList);
        Assert.Equal(before, app.Scene);
        // Exactly one error line is allowed, and its second word is the tag that tells the two
        // kinds of exam apart.
        Assert.Equal(tag, Assert.Single(RulesFixture.Errors(app)).Split(' ')[1]);
    }
}

/// <summary>
/// Covers which of the five game scenes an exam opens. The scenes must be registered first, and one
/// step is needed after the exam call.
/// </summary>
public class ExamGameTests
{
    [Theory]
    [InlineData(0, "SceneExamDestroyPirates")]
    [InlineData(1, "SceneExamCatFishing")]
    [InlineData(2, "SceneExamCrossingRiver")]
    [InlineData(3, "SceneExamHarvestCarrots")]
    [InlineData(4, "SceneExamTransportRubbish")]
    public void The_first_unit_always_opens_its_fixed_game(int index, string game)
    {
        // The loop goes through all five draws to show that the draw has no influence on these
        // entries.
        for (var draw = 1; draw <= 5; draw++)
        {
            using var app = RulesFixture.Open();
            RulesFixture.RegisterGameScenes(app);
            app.Data.Random = new FixedRandomSource(draw);
            app.Data.CurrentStudyCharacterIndex = index;

            app.Data.DoSmallExam();
            app.Headless.Step();

            Assert.Equal(game, app.Scene);
        }
    }

    [Fact]
    public void Later_characters_and_unit_exams_open_the_drawn_game()
    {
        using var app = RulesFixture.Open();
        RulesFixture.RegisterGameScenes(app);
        for (var draw = 1; draw <= 5; draw++)
        {
            app.Data.Random = new FixedRandomSource(draw);
            // Entry 6 is the first character after the first unit, so the fixed games no longer
            // apply.
            app.Data.CurrentStudyCharacterIndex = 6;
            app.Data.DoSmallExam();
            app.Headless.Step();
            // Draws count from 1 and the scene list from 0, so draw 1 opens the first scene.
            Assert.Equal(RulesFixture.GameScenes[draw - 1], app.Scene);

            // Entry 5 closes the first unit, but as a unit exam it gets the drawn game and not a
            // fixed one.
            app.Data.CurrentStudyCharacterIndex = 5;
            app.Data.DoBigExam();
            app.Headless.Step();
            Assert.Equal(RulesFixture.GameScenes[draw - 1], app.Scene);
        }
    }
}

/// <summary>
/// Covers the answers of a question: where the right one sits, which wrong ones are allowed and in
/// what order they are placed.
/// </summary>
public class ExamAnswerTests
{
    private static string[] Answers(VelkExamData q) =>
        new[] { q.ButtonAnswer001Text, q.ButtonAnswer002Text, q.ButtonAnswer003Text, q.ButtonAnswer004Text };

    /// <summary>
    /// CorrectAnswer counts from 1 to 4, the array from 0.
    /// </summary>
    private static string Right(VelkExamData q) => Answers(q)[q.CorrectAnswer - 1];

    [Fact]
    public void The_right_answer_never_sits_at_the_same_place_twice_in_a_row_across_exams()
    {
        using var app = RulesFixture.Open();
        RulesFixture.RegisterGameScenes(app);
        // A fixed seed gives the same run each time, so a failure can be repeated.
        app.Data.Random = new SystemRandomSource(1234);
        app.Data.AllConfig.SkipStepPronounce = 1;
        RulesFixture.LearnFirst(app, 60);
        var positions = new List<int>();
        for (var round = 0; round < 30; round++)
        {
            app.Data.CurrentStudyCharacterIndex = round % 2 == 0 ? 77 : 71;
            if (round % 2 == 0) app.Data.DoSmallExam(); else app.Data.DoBigExam();
            // An exam replaces the question list of the one before, so the places are collected
            // here to compare the last of one exam with the first of the next.
            positions.AddRange(app.Data.MyExamList.Select(q => q.CorrectAnswer));
        }

        Assert.NotEqual(1, positions[0]);
        Assert.All(positions, p => Assert.InRange(p, 1, 4));
        // Pairs each place with the one after it, across the border between two exams too.
        Assert.All(positions.Zip(positions.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        // All four places must turn up; switching between just two would also satisfy the rule
        // above.
        Assert.Equal(4, positions.Distinct().Count());
    }

    [Fact]
    public void Random_draw_avoids_the_last_value_until_a_hundred_draws_repeat_it()
    {
        using var app = new TestApp();
        var last = 3;
        app.Data.Random = new FixedRandomSource(3, 3, 3, 2);
        // The draws equal to the last value 3 are thrown away until 2 comes, which is returned and
        // also written back through the ref parameter.
        Assert.Equal(2, app.Data.MyGetRandom(ref last, 1, 5));
        Assert.Equal(2, last);

        app.Data.Random = new FixedRandomSource(2);
        // This source yields nothing but 2, the last value. The limit on draws makes the method
        // accept the repeat; without it the call would never return.
        Assert.Equal(2, app.Data.MyGetRandom(ref last, 1, 5));
        Assert.Equal(2, last);
    }

    [Fact]
    public void Every_question_holds_the_character_at_its_place_and_three_wrong_answers_of_another_sound()
    {
        using var app = RulesFixture.Open();
        RulesFixture.LearnFirst(app, 1300);
        app.Data.AllConfig.SkipStepPronounce = 1;
        var list = app.Data.MyCharacterList;

        for (var i = 0; i < list.Count; i++)
        {
            // Exam entries hold no character to ask about.
            if (list[i].isExam) continue;
            app.Data.MyExamList.Clear();
            // The first argument is the number of glyph questions and the second the number of
            // pronunciation questions, so item 0 is the glyph one and item 1 the other.
            app.Data.MyGetExamList(1, 1, i);
            var glyph = app.Data.MyExamList[0];
            var sound = app.Data.MyExamList[1];
            // A glyph question shows the pronunciation and offers characters; the pronunciation
            // question below does the reverse.
            Assert.Equal((list[i].Name, list[i].Pronunciation), (Right(glyph), glyph.QuestionText));
            Assert.Equal((list[i].Pronunciation, list[i].Name), (Right(sound), sound.QuestionText));
            var wrong = Answers(glyph).Where((_, p) => p != glyph.CorrectAnswer - 1).ToArray();
            Assert.Equal(3, wrong.Distinct().Count());
            // Another sound means another first letter of the pronunciation, so a wrong answer may
            // still share the rest of it.
            foreach (var name in wrong)
                Assert.NotEqual(list[i].Pronunciation[0], list[RulesFixture.IndexOf(app, name)].Pronunciation[0]);
        }
    }

    [Fact]
    public void The_first_character_takes_the_next_ones_of_another_sound_learned_or_not()
    {
        using var app = RulesFixture.Open();
        var list = app.Data.MyCharacterList;
        // 小 xiǎo, 少 shǎo, 多 duō, 爸 bà: the first three later characters not starting with x
        app.Data.MyGetExamList(0, 1, 0);

        var q = app.Data.MyExamList.Single();
        var answers = new[] { q.ButtonAnswer001Text, q.ButtonAnswer002Text, q.ButtonAnswer003Text, q.ButtonAnswer004Text };
        // Sorted because the answers are shuffled into their places. Nothing is learned here, so
        // the three wrong ones come from the characters that follow.
        Assert.Equal(new[] { "bà", "duō", "shǎo", "xiǎo" }, answers.Order(StringComparer.Ordinal));
        Assert.Equal("xiǎo", answers[q.CorrectAnswer - 1]);
        var sounds = new[] { q.ButtonAnswer001SoundName, q.ButtonAnswer002SoundName, q.ButtonAnswer003SoundName, q.ButtonAnswer004SoundName };
        // Each answer brings the sound of its own character, here of the first four entries, and
        // the question uses the sound of the asked one.
        Assert.Equal(new[] { "1Name", "2Name", "3Name", "4Name" }, sounds.Order());
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { q.ButtonAnswer001ABFileNumber, q.ButtonAnswer002ABFileNumber, q.ButtonAnswer003ABFileNumber, q.ButtonAnswer004ABFileNumber });
        Assert.Equal(("1Name", 1), (q.QuestionSoundName, q.QuestionABFileNumber));
        Assert.Equal(list[0].ID, q.ID);
    }

    [Fact]
    public void Glyph_questions_carry_no_answer_sounds()
    {
        using var app = RulesFixture.Open();
        app.Data.MyGetExamList(1, 0, 0);

        var q = app.Data.MyExamList.Single();
        // Joined, the four names are empty only if each of them is, so one check covers them all.
        Assert.Equal("", q.ButtonAnswer001SoundName + q.ButtonAnswer002SoundName + q.ButtonAnswer003SoundName + q.ButtonAnswer004SoundName);
        Assert.Equal(0, q.ButtonAnswer001ABFileNumber + q.ButtonAnswer002ABFileNumber + q.ButtonAnswer003ABFileNumber + q.ButtonAnswer004ABFileNumber);
    }

    [Fact]
    public void Wrong_answers_never_come_from_packages_beyond_the_open_ones_and_entry_0_fills_the_gaps()
    {
        using var app = RulesFixture.Open();
        var data = app.Data;
        data.MaxOpenResBookNumber = 2;
        // The last character of book 2 has nothing learned before it and book 3 right after it.
        var last = data.MyCharacterList.FindLastIndex(e => !e.isExam && e.ABFileNumber == 2);
        // Guards the setup: if the next character were not in book 3, the search below could find
        // an open one and the test would prove nothing.
        Assert.Equal(3, data.MyCharacterList.Skip(last + 1).First(e => !e.isExam).ABFileNumber);

        // With no candidate before or after it, the search returns index 0 and not a negative
        // number, so callers can use the result as an index directly.
        Assert.Equal(0, data.MyGetAnotherPronunciationCharacter(last, -1, -1, -1));
        data.MyGetExamList(1, 0, last);
        var q = data.MyExamList.Single();
        var answers = new[] { q.ButtonAnswer001Text, q.ButtonAnswer002Text, q.ButtonAnswer003Text, q.ButtonAnswer004Text };
        // Entry 0 fills all three wrong places, so wrong answers may repeat when too few
        // characters are available.
        Assert.Equal(3, answers.Count(a => a == data.MyCharacterList[0].Name));

        // Learned characters of a closed package are passed over too.
        RulesFixture.LearnFirst(app, 300);
        data.MaxOpenResBookNumber = 1;
        var inBook3 = data.MyCharacterList.FindIndex(e => !e.isExam && e.ABFileNumber == 3);
        var found = data.MyGetAnotherPronunciationCharacter(inBook3, -1, -1, -1);
        // The asked character is in the closed book 3 itself, yet its wrong answer must come from
        // book 1, the only open one.
        Assert.Equal(1, data.MyCharacterList[found].ABFileNumber);
    }

    [Theory]
    [InlineData(0, new[] { 1, 2, 3 })]
    [InlineData(1, new[] { 2, 3, 1 })]
    [InlineData(2, new[] { 3, 1, 2 })]
    [InlineData(3, new[] { 1, 3, 2 })]
    [InlineData(4, new[] { 2, 1, 3 })]
    [InlineData(5, new[] { 3, 2, 1 })]
    public void Wrong_answers_take_the_six_orders_in_turn(int counterBefore, int[] expected)
    {
        using var app = new TestApp();
        // Case 0 stores 5 and case 5 stores 10. The expected orders follow (stored + 1) mod 6, so
        // the counter moves on by one before an order is chosen: 5 gives order 0 and 10 gives
        // order 5.
        app.Data.LastOtherAnswerRandNumber = counterBefore - 1 + 6;
        int a = 1, b = 2, c = 3;

        // The three values are rearranged in place through the ref parameters; the returned 0 is
        // the first argument's value here.
        Assert.Equal(0, app.Data.MyConfuseAnswers(0, ref a, ref b, ref c));

        Assert.Equal(expected, new[] { a, b, c });
    }
}
