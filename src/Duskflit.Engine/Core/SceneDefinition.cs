using System.Numerics;

namespace Duskflit.Engine;

/// <summary>A scene of the build list: its number, its screen and the code that builds its objects.</summary>
public abstract class SceneDefinition
{
    public abstract int BuildIndex { get; }
    public abstract string Name { get; }

    /// <summary>The scene's screen in reference pixels; the host letterboxes it into the window.</summary>
    public virtual Vector2 Resolution => new(1280, 720);

    /// <summary>Creates the scene's objects. Awake and OnEnable run once it returns.</summary>
    public abstract void Build();
}

/// <summary>Scene loading for behaviours.</summary>
public static class SceneManager
{
    /// <summary>Loads a scene at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex) => GameEngine.Current!.LoadScene(buildIndex);

    /// <summary>The scene being loaded or running; for a builder working ahead, the scene it builds.</summary>
    public static int ActiveSceneIndex => PreparedScene.OnThisThread?.Scene.BuildIndex ?? GameEngine.Current!.ActiveSceneIndex;
    public static string ActiveSceneName => PreparedScene.OnThisThread?.Scene.Name ?? GameEngine.Current!.ActiveScene?.Name ?? "";
}
