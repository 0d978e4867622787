using System.Globalization;
using System.Numerics;
using Tavelin.App.core;
using Tavelin.Engine.Nodes;
using Tavelin.Engine.Ui;

namespace Tavelin.App.learn.common;

/// <summary>
/// The reward and finish sequence shared by the learning steps: the point for a finished step (once per
/// character and step), the flower that flies into the score badge, and the finish panel after the last
/// enabled step. The step screen drives it from its own frame, so its pause freezes the flight too.
/// </summary>
public sealed class StepReward : Component
{
    public const float REWARD_ANI_TIME = 1.5f;
    public const int REWARD_ROTATE_COUNT = 5;

    private Node? _rewardBackground;
    private Node? _flower;
    private Node? _flowerIcon;
    private Node? _score;
    private Label? _scoreText;
    private Node? _finishBadge;
    private Node? _mainPage;
    private Node? _nextCharacter;
    private int _shownScore = int.MinValue;

    public bool isInAnimation;
    public float animationTime;
    public Vector2 startAnimationPosition;

    private VelkData Data => VelkData.Instance(Host);

    /// <summary>Finds the shared pieces by the names the layout gave them.</summary>
    public void Bind(Func<string, Node?> find)
    {
        _rewardBackground = find("RewardBG");
        _flower = find("ButtonReward");
        _flowerIcon = find("ButtonFlower");
        _score = find("ButtonScore");
        _scoreText = find("ButtonScore/TextScore")?.GetComponent<Label>();
        _finishBadge = find("ButtonMissonFinish");
        _mainPage = find("ButtonMainPage");
        _nextCharacter = find("ButtonShare");
        ShowScore();
    }

    public void ShowScore()
    {
        if (_scoreText == null || _shownScore == Data.UserScore) return;
        _shownScore = Data.UserScore;
        _scoreText.Text = Data.UserScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shows the flower and gives the step's point once per character and step; after the last enabled step the
    /// character is learned, stored and uploaded.
    /// </summary>
    public void GetReward(string characterName, string stepName, bool isLastStep)
    {
        SetActive(_rewardBackground, true);
        SetActive(_flower, true);
        Data.MyPlaySoundFromResources("Sounds/Normal/Reward");
        Data.AwardStepPoint(characterName, stepName);
        if (!isLastStep) return;
        Data.FinishCharacterStudy(characterName);
        Data.FinishForceStudy(characterName);
        Data.FinishForceReview(characterName);
    }

    /// <summary>Hides the backdrop and sends the flower from where it is on screen into the score badge.</summary>
    public void StartFlowerFlight()
    {
        SetActive(_rewardBackground, false);
        if (_flower == null || _score == null || isInAnimation) return;
        var onScreen = _flower.WorldPosition;
        if (_flowerIcon != null)
        {
            _flower.AnchorMin = _flowerIcon.AnchorMin;
            _flower.AnchorMax = _flowerIcon.AnchorMax;
            _flower.WorldPosition = onScreen;
        }
        _score.AddChild(_flower);
        _flower.WorldPosition = onScreen;
        startAnimationPosition = _flower.AnchoredPosition;
        animationTime = 0;
        isInAnimation = true;
        Data.MyPlaySoundFromResources("Sounds/Normal/FlowerMove");
    }

    /// <summary>Moves the flight on by one frame; true on the frame it lands.</summary>
    public bool Advance(float deltaTime)
    {
        if (!isInAnimation || _flower == null) return false;
        animationTime += deltaTime;
        var t = Math.Clamp(animationTime / REWARD_ANI_TIME, 0f, 1f);
        _flower.AnchoredPosition = Vector2.Lerp(startAnimationPosition, StepRewardLayout.FlowerLanding, t);
        var s = 1f + (0.2f - 1f) * t;
        _flower.Scale = new Vector2(s, s);
        if (animationTime <= REWARD_ANI_TIME) return false;
        _flower.Active = false;
        isInAnimation = false;
        ShowScore();
        return true;
    }

    /// <summary>The finish panel; during forced work there is no next character to go on to.</summary>
    public void StudyFinish()
    {
        SetActive(_rewardBackground, true);
        SetActive(_finishBadge, true);
        SetActive(_mainPage, true);
        if (Data.DoingForceStudy || Data.DoingForceReview)
        {
            if (_mainPage != null) _mainPage.AnchoredPosition = new Vector2(0, _mainPage.AnchoredPosition.Y);
            SetActive(_nextCharacter, false);
        }
        else SetActive(_nextCharacter, true);
        if (Data.ShowVideoWeb(false, false) == null) Data.PlayMissonFinishTime = Data.GetTimeStamp();
    }

    private static void SetActive(Node? node, bool active)
    {
        if (node != null) node.Active = active;
    }
}
