using System.Globalization;
using System.Text.Json;
using Tavelin.App.shell;

namespace Tavelin.App.core;

// Step navigation, the checks before a character is opened, and the reading of the server's item list.
public sealed partial class VelkData
{
    private const string StepSceneBoard = "SceneHundredCharacters";
    private const string StepSceneRecognize = "SceneRecognize";
    private const string StepSceneRead = "SceneRead";
    private const string StepSceneWrite = "SceneWrite";
    private const string StepSceneExam = "SceneExam";

    private const string CommentIndexKey = "___CommentIndex";

    /// <summary>
    /// The enabled step screens after and before the given one; the empty text where there is none.
    /// An empty next screen tells a step screen that finishing it finishes the character.
    /// </summary>
    public void MyGetNextAndPreviousScene(string currentSceneName, out string nextSceneName, out string previousSceneName)
    {
        nextSceneName = "";
        previousSceneName = "";
        try
        {
            switch (currentSceneName)
            {
                case StepSceneBoard:
                    nextSceneName = FirstEnabledStep(StepSceneRecognize, StepSceneRead, StepSceneWrite, StepSceneExam);
                    break;
                case StepSceneRecognize:
                    nextSceneName = FirstEnabledStep(StepSceneRead, StepSceneWrite, StepSceneExam);
                    break;
                case StepSceneRead:
                    nextSceneName = FirstEnabledStep(StepSceneWrite, StepSceneExam);
                    previousSceneName = FirstEnabledStep(StepSceneRecognize);
                    break;
                case StepSceneWrite:
                    nextSceneName = FirstEnabledStep(StepSceneExam);
                    previousSceneName = FirstEnabledStep(StepSceneRead, StepSceneRecognize);
                    break;
                case StepSceneExam:
                    previousSceneName = FirstEnabledStep(StepSceneWrite, StepSceneRead, StepSceneRecognize);
                    break;
            }
        }
        catch (Exception ex) { MyErrorException("VelkData1860", ex); }
    }

    /// <summary>Only the value 1 switches a step on, whatever the switch names suggest.</summary>
    private bool IsStepEnabled(string sceneName) => sceneName switch
    {
        StepSceneRecognize => AllConfig.SkipStepRecognize == 1,
        StepSceneRead => AllConfig.SkipStepRead == 1,
        StepSceneWrite => AllConfig.SkipStepWrite == 1,
        StepSceneExam => AllConfig.SkipStepExam == 1,
        _ => false,
    };

    private string FirstEnabledStep(params string[] candidates)
    {
        foreach (var scene in candidates)
            if (IsStepEnabled(scene)) return scene;
        return "";
    }

    /// <summary>True, after showing the notice, when today's number of new characters has been reached.</summary>
    public bool IsDailyLimitReached()
    {
        try
        {
            if (!IsExceedMaxStduyNumberToday) return false;
            ShowPopup("提示", MaxStduyNumberTodayNotice, true, null);
            return true;
        }
        catch (Exception ex) { MyErrorException("VelkData3187", ex); return false; }
    }

    /// <summary>
    /// True, after asking for the child's details, when a logged-in user without a child's name has reached
    /// the number of free characters.
    /// </summary>
    public bool IsNeedEditUserInfo(int currentStudyIndex)
    {
        try
        {
            if (FindServerConfigItem("MaxFreeStudyNumberBeforeEdit") is { } item)
                MaxFreeStudyNumberBeforeEdit = Ranges.Take("MaxFreeStudyNumberBeforeEdit", ToInt32(item.v1), MaxFreeStudyNumberBeforeEdit, "server configuration");
            if (!IsLoginSucess || currentStudyIndex < MaxFreeStudyNumberBeforeEdit || !string.IsNullOrEmpty(AllConfig.BabyName))
                return false;
            var popup = ShowPopup("提示", NeedEditInfoNotice, true, how =>
            {
                if (how != PopupClose.CONFIRM) return;
                JumpSceneNameAfterOption = "SceneLoad";
                JumpSceneNameAfterInfo = "SceneOption";
                MyLoadScene("SceneAccountInfo");
            });
            popup?.SetTimeOut(9999);
            return true;
        }
        catch (Exception ex) { MyErrorException("VelkData3187", ex); return false; }
    }

    /// <summary>
    /// True once per device at each rating checkpoint the server names; the caller does not open the entry
    /// this time and the next attempt goes through.
    /// </summary>
    public bool IsNeedComment(int currentStudyIndex)
    {
        try
        {
            var checkpoints = FindServerConfigItem("CommentIndex")?.v1 ?? "";
            var item = "<" + currentStudyIndex.ToString(CultureInfo.InvariantCulture) + ">";
            if (!checkpoints.Contains(item, StringComparison.Ordinal)) return false;
            var passed = Host.Settings.GetString(CommentIndexKey);
            if (passed.Contains(item, StringComparison.Ordinal)) return false;
            Host.Settings.SetString(CommentIndexKey, passed + item);
            Host.Settings.Save();
            return true;
        }
        catch (Exception ex) { MyErrorException("VelkData3426", ex); return false; }
    }

    /// <summary>
    /// The server's item list from <see cref="ServerConfig"/>, parsed anew on every call. An empty or
    /// unparsable text gives an empty list, so every reader keeps its default; elements that are not
    /// objects are left out, and values sent as numbers read as their text.
    /// </summary>
    public List<VelkJsonServerConfig> ReadServerConfigList()
    {
        var items = new List<VelkJsonServerConfig>();
        if (string.IsNullOrWhiteSpace(ServerConfig)) return items;
        try
        {
            using var doc = JsonDocument.Parse("{\"Data\":" + ServerConfig + "}");
            if (!doc.RootElement.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Array) return items;
            foreach (var element in data.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.Object) continue;
                items.Add(new VelkJsonServerConfig
                {
                    n = Member(element, "n"),
                    v1 = Member(element, "v1"),
                    v2 = Member(element, "v2"),
                    v3 = Member(element, "v3"),
                    v4 = Member(element, "v4"),
                });
            }
            return items;
        }
        catch (JsonException) { return new List<VelkJsonServerConfig>(); }
    }

    /// <summary>The first item with exactly this name, or null when the server sent none.</summary>
    public VelkJsonServerConfig? FindServerConfigItem(string name)
    {
        foreach (var item in ReadServerConfigList())
            if (string.Equals(item.n, name, StringComparison.Ordinal)) return item;
        return null;
    }

    private static string Member(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) ? ToString(value) : "";

    /// <summary>
    /// Opens a step screen by the name navigation gave; the exam step is built first, so it goes through the
    /// exam generator. The empty name (no such step) does nothing.
    /// </summary>
    public void OpenStepScene(string sceneName)
    {
        if (sceneName.Length == 0) return;
        if (sceneName == "SceneExam") DoSmallExam();
        else MyLoadScene(sceneName);
    }
}
