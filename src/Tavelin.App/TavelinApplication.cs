using Tavelin.App.account.info;
using Tavelin.App.account.login;
using Tavelin.App.account.picturebook;
using Tavelin.App.account.password;
using Tavelin.App.account.register;
using Tavelin.App.account.reward;
using Tavelin.App.core;
using Tavelin.App.exam.carrot;
using Tavelin.App.exam.catfishing;
using Tavelin.App.exam.pirates;
using Tavelin.App.exam.river;
using Tavelin.App.exam.truck;
using Tavelin.App.net;
using Tavelin.App.learn.board;
using Tavelin.App.learn.force;
using Tavelin.App.learn.read;
using Tavelin.App.learn.recognize;
using Tavelin.App.learn.report;
using Tavelin.App.learn.select;
using Tavelin.App.learn.write;
using Tavelin.App.lists.difficult;
using Tavelin.App.lists.skip;
using Tavelin.App.shell;
using Tavelin.App.shell.load;
using Tavelin.App.shell.main;
using Tavelin.App.shell.open;
using Tavelin.App.shell.option;
using Tavelin.App.shell.order;
using Tavelin.App.shell.password;
using Tavelin.App.shell.timeout;
using Tavelin.Engine.Host;
using Tavelin.Engine.Platform;
using Tavelin.Engine.Services;

namespace Tavelin.App;

/// <summary>The application's entry: registers its screens and templates on a host and opens the first screen.</summary>
public static class TavelinApplication
{
    /// <summary>
    /// Shown as a toast when a scene cannot be opened; it tells the user that this part is still
    /// being built.
    /// </summary>
    public const string UnavailableScreenText = "这里还在建设中，敬请期待！";

    /// <summary>Registers every screen and template; the desktop program and the tests both start here.</summary>
    public static void Configure(GameHost host)
    {
        var r = host.Registry;
        r.RegisterPrefab(PopupLayout.PrefabName, PopupLayout.Build);
        r.Register(ScriptSceneLoad.SceneName, SceneLoadLayout.Build);
        r.Register(ScriptSceneAlreadyOpen.SceneName, SceneAlreadyOpenLayout.Build);
        r.Register(ScriptSceneMain.SceneName, SceneMainLayout.Build);
        r.Register(ScriptSceneOrder.SceneName, SceneOrderLayout.Build);
        r.Register(ScriptSceneOption.SceneName, SceneOptionLayout.Build);
        r.Register(ScriptScenePassword.SceneName, ScenePasswordLayout.Build);
        r.Register(ScriptSceneTimeout.SceneName, SceneTimeoutLayout.Build);
        r.Register(ScriptSceneSelect.SceneName, SceneSelectLayout.Build);
        r.Register(ScriptSceneHundredCharacters.SceneName, SceneHundredCharactersLayout.Build);
        r.Register(ScriptSceneRecognize.SceneName, SceneRecognizeLayout.Build);
        r.Register(ScriptSceneRead.SceneName, SceneReadLayout.Build);
        r.Register(ScriptSceneWrite.SceneName, SceneWriteLayout.Build);
        r.Register(ScriptSceneForceStudy.SceneName, SceneForceStudyLayout.Build);
        r.Register(ScriptSceneForceReview.SceneName, SceneForceReviewLayout.Build);
        r.Register(ScriptSceneReport.SceneName, SceneReportLayout.Build);
        r.Register(ScriptSceneExamCatFishing.SceneName, SceneExamCatFishingLayout.Build);
        r.Register(ScriptSceneExamCrossingRiver.SceneName, SceneExamCrossingRiverLayout.Build);
        r.Register(ScriptSceneExamDestroyPirates.SceneName, SceneExamDestroyPiratesLayout.Build);
        r.Register(ScriptSceneExamHarvestCarrots.SceneName, SceneExamHarvestCarrotsLayout.Build);
        r.Register(ScriptSceneExamTransportRubbish.SceneName, SceneExamTransportRubbishLayout.Build);
        r.Register(ScriptSceneAccountLogin.SceneName, SceneAccountLoginLayout.Build);
        r.Register(ScriptSceneAccountRegister.SceneName, SceneAccountRegisterLayout.Build);
        r.Register(ScriptSceneAccountResetPassword.SceneName, SceneAccountResetPasswordLayout.Build);
        r.Register(ScriptScenePictureBookSelect.SceneName, ScenePictureBookSelectLayout.Build);
        r.Register(ScriptScenePictureBookShow.SceneName, ScenePictureBookShowLayout.Build);
        r.Register(ScriptSceneAccountInfo.SceneName, SceneAccountInfoLayout.Build);
        r.Register(ScriptSceneUserCenter.SceneName, SceneUserCenterLayout.Build);
        r.Register(ScriptSceneOptionDifficultCharacters.SceneName, SceneOptionDifficultCharactersLayout.Build);
        SceneOptionDifficultCharactersLayout.RegisterRow(r);
        SceneOptionSkipCharactersLayout.Register(r);
        CellTemplates.Register(r);
        r.RegisterPrefab(VideoWebLayout.PrefabName, VideoWebLayout.Build);
        r.RegisterPrefab(VideoPlayerLayout.PrefabName, VideoPlayerLayout.Build);
        host.StateSnapshot = () => StateSnapshot.Write(VelkData.Instance(host));
        // A way into a screen that is not built yet says so on screen instead of doing nothing.
        host.SceneUnavailable += _ => Toast.Show(host, UnavailableScreenText);
    }

    /// <summary>Runs the two start hooks and opens the first screen.</summary>
    public static void Start(GameHost host, IHostBridge? bridge = null)
    {
        if (host.Settings.State == StoreState.Locked)
        {
            // Another copy holds the learning records: no start hooks, no server calls, nothing stored.
            host.LoadSceneNow(ScriptSceneAlreadyOpen.SceneName);
            return;
        }
        var data = VelkData.Instance(host);
        data.HostBridge = bridge ?? new DesktopHostBridge(host, text => Toast.Show(host, text));
        VelkData.AppInit(host);
        // The network layer also carries the failure reports, so it exists before any screen needs it.
        VelkNetWork.Instance(host);
        Init.InitApp(host);
        var first = data.Settings.Get("FirstScene", ScriptSceneLoad.SceneName);
        if (first == ScriptScenePassword.SceneName)
        {
            // The parent gate as the first screen (a check of the gate alone): both of its ways lead on.
            data.JumpSceneNameAfterPasswordCorrect = ScriptSceneTimeout.SceneName;
            data.JumpSceneNameAfterPasswordGiveup = ScriptSceneTimeout.SceneName;
        }
        var character = data.Settings.Get("FirstCharacter");
        if (character.Length > 0) StudyFirst(data, character);
        host.LoadSceneNow(first);
    }

    /// <summary>A step opened as the first screen (a check of one step) studies the named catalogue character.</summary>
    private static void StudyFirst(VelkData data, string character)
    {
        data.LoadBookInfo();
        var index = data.MyCharacterList.FindIndex(c => !c.isExam && c.Name == character);
        if (index < 0)
        {
            data.Host.Log.Error("FirstCharacter " + character + " is not in the catalogue");
            return;
        }
        data.CurrentStudyCharacterIndex = index;
        data.CurrentStudyBookNumber = index / VelkData.EntriesPerBook + 1;
        data.CurrentStudyABFileNumber = data.MyCharacterList[index].ABFileNumber;
    }
}
