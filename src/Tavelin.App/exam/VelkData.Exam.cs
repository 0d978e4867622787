using System.Globalization;
using Tavelin.App.exam;

namespace Tavelin.App.core;

// Exam question generation: the small exam after a character's steps and the unit exam after five characters.
public sealed partial class VelkData
{
    private static readonly string[] ExamGameScenes =
    {
        "SceneExamCatFishing",
        "SceneExamCrossingRiver",
        "SceneExamDestroyPirates",
        "SceneExamHarvestCarrots",
        "SceneExamTransportRubbish",
    };

    // The first unit always shows the games in this order, so a new child meets each of them once.
    private static readonly string[] FirstUnitExamGameScenes =
    {
        "SceneExamDestroyPirates",
        "SceneExamCatFishing",
        "SceneExamCrossingRiver",
        "SceneExamHarvestCarrots",
        "SceneExamTransportRubbish",
    };

    /// <summary>A random integer from min to max - 1 that differs from the previous one, which it replaces.</summary>
    public int MyGetRandom(ref int lastRandomNumber, int min, int max)
    {
        try
        {
            var value = lastRandomNumber;
            for (var draw = 0; draw < 100; draw++)
            {
                value = Random.Range(min, max);
                if (value != lastRandomNumber)
                {
                    lastRandomNumber = value;
                    return value;
                }
            }
            return value;
        }
        catch (Exception ex) { MyErrorException("VelkData2135", ex); return min; }
    }

    /// <summary>
    /// A wrong-answer character for the entry at currentIndex: one whose pronunciation starts with another
    /// letter. Preferably the nearest learned character before it; otherwise the first later one within the
    /// open packages; entry 0 when there is none. -1 means no exclusion.
    /// </summary>
    public int MyGetAnotherPronunciationCharacter(int currentIndex, int excludeIndex1, int excludeIndex2, int excludeIndex3)
    {
        try
        {
            var list = MyCharacterList;
            if (currentIndex < 0 || currentIndex >= list.Count) return 0;
            var first = FirstLetter(list[currentIndex].Pronunciation);

            for (var i = currentIndex - 1; i >= 0; i--)
            {
                if (i == excludeIndex1 || i == excludeIndex2 || i == excludeIndex3) continue;
                var e = list[i];
                if (e.ABFileNumber > MaxOpenResBookNumber || e.isExam || !e.isAlreadyStudy) continue;
                if (IsDistractorFor(e, first)) return i;
            }

            for (var i = currentIndex + 1; i < list.Count; i++)
            {
                if (i == excludeIndex1 || i == excludeIndex2 || i == excludeIndex3) continue;
                var e = list[i];
                // Later packages may not be on the device yet, so the search stops at the first of them.
                if (e.ABFileNumber > MaxOpenResBookNumber) return 0;
                if (e.isExam) continue;
                if (IsDistractorFor(e, first)) return i;
            }
            return 0;
        }
        catch (Exception ex) { MyErrorException("VelkData1911", ex); return 0; }
    }

    // An entry without a pronunciation would show an empty answer, so it never serves as a wrong answer.
    private static bool IsDistractorFor(VelkCharacterData entry, char first) =>
        entry.Pronunciation.Length > 0 && entry.Pronunciation[0] != first;

    private static char FirstLetter(string pronunciation) => pronunciation.Length > 0 ? pronunciation[0] : '\0';

    /// <summary>Puts the three wrong answers in the next of the six orders; currentIndex is not used.</summary>
    public int MyConfuseAnswers(int currentIndex, ref int answer1, ref int answer2, ref int answer3)
    {
        LastOtherAnswerRandNumber += 1;
        var (a, b, c) = (answer1, answer2, answer3);
        (answer1, answer2, answer3) = (((LastOtherAnswerRandNumber % 6) + 6) % 6) switch
        {
            1 => (b, c, a),
            2 => (c, a, b),
            3 => (a, c, b),
            4 => (b, a, c),
            5 => (c, b, a),
            _ => (a, b, c),
        };
        return 0;
    }

    /// <summary>Appends glyph questions and then pronunciation questions, all about the entry at currentIndex.</summary>
    public void MyGetExamList(int examGlyphCount, int examPronunciationCount, int currentIndex)
    {
        try
        {
            if (examGlyphCount <= 0 && examPronunciationCount <= 0) return;
            if (currentIndex < 0 || currentIndex >= MyCharacterList.Count)
                throw new ArgumentOutOfRangeException(nameof(currentIndex), currentIndex, "no such entry in the study list");
            var examined = MyCharacterList[currentIndex];
            // The wrong answers depend only on the list, so every question of this call shares them.
            var d1 = MyGetAnotherPronunciationCharacter(currentIndex, -1, -1, -1);
            var d2 = MyGetAnotherPronunciationCharacter(currentIndex, d1, -1, -1);
            var d3 = MyGetAnotherPronunciationCharacter(currentIndex, d1, d2, -1);

            if (examGlyphCount > 0)
            {
                LastOtherAnswerRandNumber = Random.Range(1, 100);
                for (var q = 0; q < examGlyphCount; q++)
                    MyExamList.Add(MakeQuestion(currentIndex, examined, true, d1, d2, d3));
            }
            if (examPronunciationCount > 0)
            {
                LastOtherAnswerRandNumber = Random.Range(1, 100);
                for (var q = 0; q < examPronunciationCount; q++)
                    MyExamList.Add(MakeQuestion(currentIndex, examined, false, d1, d2, d3));
            }
        }
        catch (Exception ex) { MyErrorException("VelkData2107", ex); }
    }

    private VelkExamData MakeQuestion(int currentIndex, VelkCharacterData examined, bool isGlyph, int d1, int d2, int d3)
    {
        var question = new VelkExamData
        {
            IsExamGlyph = isGlyph,
            ID = examined.ID,
            Name = examined.Name,
            CorrectAnswer = MyGetRandom(ref LastCorrectAnswer, 1, 5),
            QuestionText = isGlyph ? examined.Pronunciation : examined.Name,
            QuestionABFileNumber = examined.ABFileNumber,
            QuestionSoundName = SoundNameOf(examined),
        };
        MyConfuseAnswers(currentIndex, ref d1, ref d2, ref d3);
        var wrong = new[] { d1, d2, d3 };
        var next = 0;
        for (var position = 1; position <= 4; position++)
        {
            var entry = position == question.CorrectAnswer ? examined : MyCharacterList[wrong[next++]];
            SetAnswer(question, position, entry, isGlyph);
        }
        return question;
    }

    private static void SetAnswer(VelkExamData question, int position, VelkCharacterData entry, bool isGlyph)
    {
        var text = isGlyph ? entry.Name : entry.Pronunciation;
        var sound = isGlyph ? "" : SoundNameOf(entry);
        var package = isGlyph ? 0 : entry.ABFileNumber;
        switch (position)
        {
            case 1: question.ButtonAnswer001Text = text; question.ButtonAnswer001SoundName = sound; question.ButtonAnswer001ABFileNumber = package; break;
            case 2: question.ButtonAnswer002Text = text; question.ButtonAnswer002SoundName = sound; question.ButtonAnswer002ABFileNumber = package; break;
            case 3: question.ButtonAnswer003Text = text; question.ButtonAnswer003SoundName = sound; question.ButtonAnswer003ABFileNumber = package; break;
            default: question.ButtonAnswer004Text = text; question.ButtonAnswer004SoundName = sound; question.ButtonAnswer004ABFileNumber = package; break;
        }
    }

    private static string SoundNameOf(VelkCharacterData entry) =>
        string.Format(CultureInfo.InvariantCulture, "{0}Name", entry.ID);

    /// <summary>
    /// The exam after a character's steps: the character twice and two of today's due reviews (or the
    /// character again), glyph questions and, when switched on, the same again as pronunciation questions.
    /// A forced review asks only about the character. Then opens one of the games.
    /// </summary>
    public void DoSmallExam()
    {
        try
        {
            var c = CurrentStudyCharacterIndex;
            IsStudyOrExam = true;
            MyExamList.Clear();
            if (c < 0 || c >= MyCharacterList.Count)
                throw new ArgumentOutOfRangeException(nameof(CurrentStudyCharacterIndex), c, "no such entry in the study list");
            var withPronunciation = AllConfig.SkipStepPronounce >= 1;
            if (DoingForceReview)
            {
                if (withPronunciation) MyGetExamList(2, 2, c);
                else MyGetExamList(4, 0, c);
            }
            else
            {
                var r1 = ReviewIndexOr(c);
                var r2 = ReviewIndexOr(c);
                int[] asked = { c, c, r1, r2 };
                foreach (var index in asked) MyGetExamList(1, 0, index);
                if (withPronunciation)
                    foreach (var index in asked) MyGetExamList(0, 1, index);
            }
            DoingUnitExam = false;
            Host.Settings.Save();

            var game = ExamGameScenes[Random.Range(1, 6) - 1];
            if (c >= 0 && c < FirstUnitExamGameScenes.Length) game = FirstUnitExamGameScenes[c];
            MyLoadScene(game);
        }
        catch (Exception ex) { MyErrorException("VelkData2166", ex); }
    }

    /// <summary>
    /// The unit exam of the exam entry at <see cref="CurrentStudyCharacterIndex"/>: each of its five characters
    /// and five due reviews (each replaced by the matching unit character when none is due), glyph questions
    /// and, when switched on, the same again as pronunciation questions. Then opens one of the games.
    /// </summary>
    public void DoBigExam()
    {
        try
        {
            var u = CurrentStudyCharacterIndex;
            IsStudyOrExam = false;
            MyExamList.Clear();
            if (u < 5 || u >= MyCharacterList.Count)
                throw new ArgumentOutOfRangeException(nameof(CurrentStudyCharacterIndex), u, "not the index of a unit exam entry");

            var reviews = new int[5];
            for (var k = 0; k < 5; k++) MyGetExamList(1, 0, u - 5 + k);
            for (var k = 0; k < 5; k++)
            {
                reviews[k] = ReviewIndexOr(u - 5 + k);
                MyGetExamList(1, 0, reviews[k]);
            }
            if (AllConfig.SkipStepPronounce >= 1)
            {
                for (var k = 0; k < 5; k++) MyGetExamList(0, 1, u - 5 + k);
                for (var k = 0; k < 5; k++) MyGetExamList(0, 1, reviews[k]);
            }
            DoingUnitExam = true;
            Host.Settings.Save();
            MyLoadScene(ExamGameScenes[Random.Range(1, 6) - 1]);
        }
        catch (Exception ex) { MyErrorException("VelkData2229", ex); }
    }

    private int ReviewIndexOr(int fallback)
    {
        var index = NextShouldReviewIndex(flush: false);
        return index < 0 ? fallback : index;
    }
}
