using System.Numerics;

namespace Duskflit.Engine;

/// <summary>Queries of the scene's 2D world.</summary>
public static class Physics2D
{
    /// <summary>The 2D world's gravity; set by a scene's builder, it is the new scene's (kept across later loads).</summary>
    public static Vector2 Gravity
    {
        get => GameEngine.Current!.Physics2D.Gravity;
        set
        {
            if (PreparedScene.OnThisThread != null) DeferGravity(value);
            else GameEngine.Current!.Physics2D.Gravity = value;
        }
    }

    // apart, so that the closure is made only for a scene built ahead
    private static void DeferGravity(Vector2 value) => PreparedScene.Defer(() => GameEngine.Current!.Physics2D.Gravity = value);
    private static void DeferLayers(LayerMatrix copy) => PreparedScene.Defer(() => GameEngine.Current!.Physics2D.Layers.CopyFrom(copy));
    private static void DeferReserve(int pairs, int contacts) =>
        PreparedScene.Defer(() => GameEngine.Current!.Physics2D.Reserve(pairs, contacts));

    /// <summary>
    /// Which layers meet in the running scene's 2D world (every pair, until the scene says otherwise). A change
    /// counts from the next fixed step: pairs of layers that stop meeting end with an exit.
    /// </summary>
    public static LayerMatrix Layers
    {
        get
        {
            PreparedScene.RefuseHere("the running scene's layers");
            return GameEngine.Current!.Physics2D.Layers;
        }
    }

    /// <summary>Gives the scene being built this layer matrix (a copy: later changes to the argument do not count).</summary>
    public static void SetLayers(LayerMatrix matrix)
    {
        var copy = new LayerMatrix();
        copy.CopyFrom(matrix);
        if (PreparedScene.OnThisThread != null) DeferLayers(copy);
        else GameEngine.Current!.Physics2D.Layers.CopyFrom(copy);
    }

    /// <summary>The collider under a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point)
    {
        PreparedScene.RefuseHere("a physics query");
        return GameEngine.Current!.Physics2D.OverlapPoint(point);
    }

    /// <summary>
    /// Makes room up front for this many touching trigger pairs and contact events a step, for a scene that knows it
    /// will be crowded: the tables then never grow (and allocate) in the middle of a running level.
    /// </summary>
    public static void Reserve(int touchingPairs, int contactsPerStep)
    {
        if (PreparedScene.OnThisThread != null) DeferReserve(touchingPairs, contactsPerStep);
        else GameEngine.Current!.Physics2D.Reserve(touchingPairs, contactsPerStep);
    }
}
