namespace Duskflit.Engine;

/// <summary>Something the host draws; registered with the scene while active and enabled.</summary>
public abstract class Renderer : Component
{
    private Material? material;

    /// <summary>The renderer's own material instance, made on first use.</summary>
    public Material Material
    {
        get => material ??= new Material(Color.White);
        set => material = value;
    }

    internal bool HasMaterial => material != null;

    // the place in the scene's draw list, and when it joined (equal sorting orders draw in joining order)
    [EngineState] internal int RenderSlot = -1;
    [EngineState] internal uint JoinStamp;

    public int SortingOrder { get; set; }

    internal override void CoreEnable() => GameObject.Engine.Render.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Remove(this);
}
