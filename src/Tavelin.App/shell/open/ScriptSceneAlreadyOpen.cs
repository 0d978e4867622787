namespace Tavelin.App.shell.open;

/// <summary>
/// "SceneAlreadyOpen": another copy of the program holds the learning records. This copy reads and writes
/// nothing, starts no server call and signs nobody out; it only says where to go and closes.
/// </summary>
public sealed class ScriptSceneAlreadyOpen : ScriptScene
{
    public const string SceneName = "SceneAlreadyOpen";
    public const string Message = "Tavelin 已经在另一个窗口里打开了，请回到那个窗口继续学习。";

    public override void Start() => Guard("ScriptSceneAlreadyOpen20", () =>
    {
        BindButton("ButtonConfirm", "ScriptSceneAlreadyOpen24", () => Host.Quit());
        Host.Log.Warning("another copy of the program holds the learning records; this one only shows a message");
    });
}
