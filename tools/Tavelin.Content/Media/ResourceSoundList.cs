/*
 * Pairs resource paths with spoken lines or synthesiser functions and renders them to OGG files.
 * When the class is first used, BuildAll joins the essential sounds, the fixed prompts and the
 * three phrase tables into one list. Build then takes that list or Essential and sends an entry
 * with text to the speech voice, and one without to its synthesis function and the encoder. Static
 * initialisers run from top to bottom, so the tables and Essential have to stay above All, whose
 * initialiser reads them.
 */
namespace Tavelin.Content.Media;

/// <summary>Every sound the application loads from its resources by path, and how each is made.</summary>
public static class ResourceSoundList
{
    /// <summary>The 32 stroke kinds, in their numeric order, with the Chinese name spoken for each.</summary>
    public static readonly (string Kind, string Name)[] StrokeNames =
    [
        ("heng", "横"), ("shu", "竖"), ("pie", "撇"), ("na", "捺"), ("dian", "点"), ("ti", "提"),
        ("hengzhe", "横折"), ("hengpie", "横撇"), ("henggou", "横钩"), ("shuzhe", "竖折"), ("shuti", "竖提"),
        ("shuwan", "竖弯"), ("shugou", "竖钩"), ("wangou", "弯钩"), ("xiegou", "斜钩"), ("piezhe", "撇折"),
        ("wogou", "卧钩"), ("piedian", "撇点"), ("hengzhegou", "横折钩"), ("shuwangou", "竖弯钩"),
        ("hengzhewangou", "横折弯钩"), ("shuzhezhegou", "竖折折钩"), ("hengzheti", "横折提"),
        ("hengpiewangou", "横撇弯钩"), ("hengzhezhezhegou", "横折折折钩"), ("hengzhewan", "横折弯"),
        ("hengzhezhepie", "横折折撇"), ("hengzhepie", "横折撇"), ("hengxiegou", "横斜钩"),
        ("shuzhezhe", "竖折折"), ("hengzhezhe", "横折折"), ("hengzhezhezhe", "横折折折"),
    ];

    /// <summary>
    /// The position of a line decides its file name: the first becomes Right001 and the fourteenth
    /// Right014. Append new lines at the end, because an insertion shifts the number of every line
    /// after it.
    /// </summary>
    static readonly string[] RightPraise =
    [
        "你真棒！", "答对了！", "太好了！", "真厉害！", "完全正确！", "好样的！", "你真聪明！",
        "棒极了！", "做得好！", "对啦，继续加油！", "对啦！", "太厉害了！", "真不错！", "你答对了，真棒！",
    ];

    /// <summary>
    /// Numbered by position in the same way as the praise, giving Wrong001 to Wrong009.
    /// </summary>
    static readonly string[] WrongComfort =
    [
        "再想一想。", "不对哦，再试一次。", "别着急，慢慢来。", "差一点点，再来一次。", "没关系，再试试。",
        "仔细听一听。", "再看一看。", "加油，你可以的。", "哎呀，不对哦。",
    ];

    /// <summary>The sounds the parent gate, time-out screen, clicks and music need; built first.</summary>
    public static IReadOnlyList<ResourceSound> Essential { get; } =
    [
        ResourceSound.Effect("Sounds/Normal/Click", SoundSynth.Click, quality: 2),
        ResourceSound.Effect("Sounds/Normal/BackgroundMusicMain", MusicComposer.MainTheme),
        ResourceSound.Effect("Sounds/Normal/BackgroundMusicTimeout", MusicComposer.Timeout),
        ResourceSound.Spoken("Sounds/ScenePassword/NeedParentProcess", "这里需要爸爸妈妈来操作，请家长回答下面的算术题。"),
        ResourceSound.Spoken("Sounds/ScenePassword/AnswerIsWrong", "答案不对，请再算一算。"),
        ResourceSound.Spoken("Sounds/SceneTimeout/Timeout", "今天的学习时间到了，休息一下，让眼睛也休息休息吧！"),
    ];

    /// <summary>
    /// Built once, so later reads return the same list instance.
    /// </summary>
    public static IReadOnlyList<ResourceSound> All { get; } = BuildAll();

    /// <summary>
    /// Starts from a copy of Essential, so adding entries leaves that list unchanged and the
    /// essential sounds keep their place at the front.
    /// </summary>
    static List<ResourceSound> BuildAll()
    {
        var list = new List<ResourceSound>(Essential)
        {
            ResourceSound.Effect("Sounds/Normal/Reward", SoundSynth.Reward, quality: 1),
            ResourceSound.Effect("Sounds/Normal/FlowerMove", SoundSynth.FlowerMove, quality: 1),
            ResourceSound.Effect("Sounds/Normal/ReceiveAward", SoundSynth.ReceiveAward, quality: 1),
            ResourceSound.Spoken("Sounds/Normal/MissonFinish", "这一步完成啦，真棒！"),
            ResourceSound.Spoken("Sounds/Normal/MissonFinishStudy", "太棒了，这个字你学会啦！"),
            ResourceSound.Spoken("Sounds/Normal/MissonFinishExam", "太棒了，考试全部完成啦！"),
            ResourceSound.Spoken("Sounds/SceneMain/Welcome", "小朋友你好，我们一起来学汉字吧！"),
            ResourceSound.Spoken("Sounds/SceneSelect/PleaseSelect", "请选一本书，开始学习吧。"),
            ResourceSound.Spoken("Sounds/SceneSelect/CanNotStudy", "学完前面的书本，才能学这本书哦。"),
            ResourceSound.Spoken("Sounds/SceneHundredCharacters/CharacterIsSkip", "这个字已经跳过了。"),
            ResourceSound.Spoken("Sounds/SceneHundredCharacters/CanNotStudyThis", "先学完前面的字，才能学这个字哦。"),
            ResourceSound.Spoken("Sounds/SceneRead/Notice001", "请你大声读出这个字。"),
            ResourceSound.Spoken("Sounds/SceneRead/Notice002", "再大声读一遍吧。"),
            ResourceSound.Spoken("Sounds/SceneRead/Wrong", "读得不太对，我们再试一次。"),
            ResourceSound.Spoken("Sounds/SceneWrite/PleaseWrite001", "请看笔顺，跟着一笔一笔写一写。"),
            ResourceSound.Spoken("Sounds/SceneWrite/PleaseWrite002", "请用手指跟着小手，一笔一笔写出这个字。"),
            ResourceSound.Spoken("Sounds/SceneExamNormal/PleaseClickCharacter", "请点出你听到的字。"),
            ResourceSound.Spoken("Sounds/SceneExamNormal/PleaseClickPronunciation", "请选出这个字的正确读音。"),
            ResourceSound.Spoken("Sounds/SceneExamCatFishing/Introduce", "小猫要钓鱼啦！选出正确的答案，就能钓到大鱼。"),
            ResourceSound.Spoken("Sounds/SceneExamCrossingRiver/Introduce", "我们要过河啦！选出正确的答案，就能走过小河。"),
            ResourceSound.Spoken("Sounds/SceneExamDestroyPirates/Introduce", "海盗船来了！选出正确的答案，打败海盗船。"),
            ResourceSound.Spoken("Sounds/SceneExamHarvestCarrots/Introduce", "萝卜成熟了！选出正确的答案，把萝卜拔出来。"),
            ResourceSound.Spoken("Sounds/SceneExamTransportRubbish/Introduce", "垃圾车出发啦！选出正确的答案，把垃圾运走。"),
        };
        // The array counts from 0 and the file names from 1, with three digits: index 9 gives
        // Right010.
        for (int i = 0; i < RightPraise.Length; i++)
            list.Add(ResourceSound.Spoken($"Sounds/SceneExamNormal/Right{i + 1:D3}", RightPraise[i]));
        // Looping to the array's length means a new phrase gets its sound without a change here.
        for (int i = 0; i < WrongComfort.Length; i++)
            list.Add(ResourceSound.Spoken($"Sounds/SceneExamNormal/Wrong{i + 1:D3}", WrongComfort[i]));
        // Stroke sounds are named by kind, not by number, so a renamed kind also moves its file:
        // "heng" is written to Sounds/SceneWrite/heng.ogg.
        foreach (var (kind, name) in StrokeNames)
            list.Add(ResourceSound.Spoken($"Sounds/SceneWrite/{kind}", name));
        return list;
    }

    /// <summary>Writes each sound to resourcesDirectory/path.ogg, replacing the file only when the new one is complete.</summary>
    public static void Build(IEnumerable<ResourceSound> sounds, string resourcesDirectory, TextWriter log)
    {
        // Sounds are made one after another, and an exception ends the loop; files already moved
        // into place stay there.
        foreach (var sound in sounds)
        {
            // The path in the entry contains slashes, so it yields nested folders below
            // resourcesDirectory.
            var target = System.IO.Path.Combine(resourcesDirectory, sound.Path + ".ogg");
            // Needed before encoding, because the temporary file goes into this folder too; an
            // existing folder is left as it is.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            // Kept beside the target so that the later move is a rename within one folder, not a
            // copy between disks.
            var temporary = target + ".tmp";
            if (sound.Speech != null)
                SpeechVoice.Speak(sound.Speech, temporary);
            else
                OggEncoder.EncodeSamples(sound.Synthesise!(), SoundSynth.SampleRate, temporary, sound.Quality);
            // Reached only when speaking or encoding did not throw, so a failed run leaves the
            // previous sound in place.
            File.Move(temporary, target, overwrite: true);
            log.WriteLine($"{sound.Path}.ogg  {new FileInfo(target).Length / 1024.0:F1} KB");
        }
    }
}
