using System.Globalization;
using Tavelin.App.account.reward;

namespace Tavelin.App.core;

// The reward page after a step or game, and the character's video after the exam.
public sealed partial class VelkData
{
    public const string RewardNeedsLoginText = "登录账号后才能领取奖励。";

    /// <summary>
    /// The reward page: on demand (a gift button) whenever the reward step is on, otherwise a notice; at the
    /// end of a step only for the characters the gift option names. Null when nothing was shown, so the
    /// caller goes on with its own ending. The page is the account's, so without a sign-in it is not opened:
    /// a gift button says why, a finished step simply ends.
    /// </summary>
    public VideoWebPop? ShowVideoWeb(bool isManual, bool showNotice)
    {
        try
        {
            var rewardOn = AllConfig.SkipStepReward > 0;
            var signedIn = !string.IsNullOrEmpty(MyLoginToken);
            if (isManual)
            {
                if (rewardOn && !signedIn)
                {
                    ShowPopup("提示", RewardNeedsLoginText, true, null);
                    return null;
                }
                if (rewardOn) return VideoWebPop.ShowPopup(Host, "", "");
                if (showNotice) ShowPopup("提示", "奖励环节已关闭，请进入如下位置设置：设置→学习设置→奖励环节", true, null);
                return null;
            }
            if (!rewardOn || !signedIn) return null;
            if (!IsGiftCharacter()) return null;
            return VideoWebPop.ShowPopup(Host, "", "");
        }
        catch (Exception ex)
        {
            MyErrorException("VelkData2904", ex);
            return null;
        }
    }

    /// <summary>"all" or an empty option rewards every character; otherwise the entry "&lt;ID&gt;" must occur whole.</summary>
    private bool IsGiftCharacter()
    {
        var option = GiftOption ?? "";
        if (option.Length == 0 || option.Contains("all", StringComparison.Ordinal)) return true;
        if (CurrentStudyCharacterIndex < 0 || CurrentStudyCharacterIndex >= MyCharacterList.Count) return false;
        var id = MyCharacterList[CurrentStudyCharacterIndex].ID.ToString(CultureInfo.InvariantCulture);
        return option.Contains("<" + id + ">", StringComparison.Ordinal);
    }

    /// <summary>
    /// The character's video from the server's "Video" item, when the reward step is on and the server names
    /// one; otherwise the finish sound. True when a video pop-up was asked for.
    /// </summary>
    public bool ShowVideoPlay()
    {
        try
        {
            if (AllConfig.SkipStepReward <= 0)
            {
                MyPlaySoundFromResources("Sounds/Normal/MissonFinish");
                return false;
            }
            var id = CurrentStudyCharacterIndex >= 0 && CurrentStudyCharacterIndex < MyCharacterList.Count
                ? MyCharacterList[CurrentStudyCharacterIndex].ID
                : 0;
            var video = FindServerConfigItem("Video" + id.ToString(CultureInfo.InvariantCulture));
            if (FindServerConfigItem("PlayVideoMaxTime") is { } limit) PlayVideoMaxTime = Ranges.Take("PlayVideoMaxTime", ToInt32(limit.v1), PlayVideoMaxTime, "server configuration");
            if (video != null && !string.IsNullOrEmpty(video.v1))
            {
                if (VideoPlayerPop.ShowPopup(Host, video.v1, video.v2 + video.v3) == null)
                    ShowPopup("提示", "视频播放失败！", true, null);
                return true;
            }
            MyPlaySoundFromResources("Sounds/Normal/MissonFinish");
            return false;
        }
        catch (Exception ex)
        {
            MyErrorException("VelkData2904", ex);
            return false;
        }
    }
}
