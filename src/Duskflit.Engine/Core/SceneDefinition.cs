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
