namespace Duskflit.Engine;

/// <summary>Scene loading for behaviours.</summary>
public static class SceneManager
{
    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex) => GameEngine.Current!.LoadScene(buildIndex);

    /// <summary>The scene being loaded or running; for a builder working ahead, the scene it builds.</summary>
    public static int ActiveSceneIndex => PreparedScene.OnThisThread?.Scene.BuildIndex ?? GameEngine.Current!.ActiveSceneIndex;
    public static string ActiveSceneName => PreparedScene.OnThisThread?.Scene.Name ?? GameEngine.Current!.ActiveScene?.Name ?? "";
}
