namespace Tavelin.App.shell.timeout;

/// <summary>
/// The time-out screen "SceneTimeout": today's study time is used up; only a parent, through the gate, gives a
/// new allowance and returns the child to where time ran out.
/// </summary>
public sealed class ScriptSceneTimeout : ScriptScene
{
    public const string SceneName = "SceneTimeout";

    public override void Start() => Guard("ScriptSceneTimeout33", () =>
    {
        Data.MySceneInit();
        BindButton("ButtonRecount", "ScriptSceneTimeout51", OnButtonRecountClick);
        Data.MyPlaySoundFromResources("Sounds/SceneTimeout/Timeout");
        Data.BGAudioPlay("Sounds/Normal/BackgroundMusicTimeout");
    });

    public void OnButtonRecountClick()
    {
        Data.JumpSceneNameAfterPasswordGiveup = SceneName;
        Data.JumpSceneNameAfterPasswordCorrect = Data.JumpSceneNameAfterTimeout;
        Data.MyLoadScene("ScenePassword");
    }
}
