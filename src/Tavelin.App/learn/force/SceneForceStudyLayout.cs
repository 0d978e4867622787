/*
 * Puts the study controller on the shared card canvas; SceneName doubles as the picture folder,
 * UI/SceneForceStudy/.
 */
using Tavelin.Engine.Scenes;

namespace Tavelin.App.learn.force;

public static class SceneForceStudyLayout
{
    public static void Build(Scene scene) =>
        ForceListLayout.Build(scene, ScriptSceneForceStudy.SceneName, "今天要学的字", "点一个字开始学习，全部学完才能自由学习哦！")
            .AddComponent<ScriptSceneForceStudy>();
}
