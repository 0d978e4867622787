/*
 * Builds the shared card page with pictures from UI/SceneForceReview/ and puts the review
 * controller on its canvas.
 */
using Tavelin.Engine.Scenes;

namespace Tavelin.App.learn.force;

public static class SceneForceReviewLayout
{
    public static void Build(Scene scene) =>
        ForceListLayout.Build(scene, ScriptSceneForceReview.SceneName, "今天要复习的字", "点一个字来复习，全部复习完才能学新字哦！")
            .AddComponent<ScriptSceneForceReview>();
}
