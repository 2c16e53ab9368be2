namespace Duskflit.Engine;

/// <summary>The root of a UI tree: its elements are drawn over the world, in hierarchy order, sorted by <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Lays the canvas out against the whole window instead of the scene's rectangle, so its elements can stand in the
    /// letterbox bands (see <see cref="GameEngine.WindowRect"/>); the host draws it over the bands.
    /// </summary>
    public bool FullWindow { get; set; }

    internal override void CoreEnable() => GameObject.Engine.Render.Canvases.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Canvases.Remove(this);
}
