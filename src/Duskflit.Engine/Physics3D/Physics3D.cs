namespace Duskflit.Engine;

/// <summary>Settings of the scene's 3D world.</summary>
public static class Physics3D
{
    /// <summary>
    /// Which layers meet in the running scene's 3D world (every pair, until the scene says otherwise): triggers and
    /// character controllers. A change counts from the next fixed step: pairs of layers that stop meeting end with
    /// an exit.
    /// </summary>
    public static LayerMatrix Layers
    {
        get
        {
            PreparedScene.RefuseHere("the running scene's layers");
            return GameEngine.Current!.Physics3D.Layers;
        }
    }

    /// <summary>Gives the scene being built this layer matrix (a copy: later changes to the argument do not count).</summary>
    public static void SetLayers(LayerMatrix matrix)
    {
        var copy = new LayerMatrix();
        copy.CopyFrom(matrix);
        if (PreparedScene.OnThisThread != null) DeferLayers(copy);
        else GameEngine.Current!.Physics3D.Layers.CopyFrom(copy);
    }

    // apart, so that the closure is made only for a scene built ahead
    private static void DeferLayers(LayerMatrix copy) => PreparedScene.Defer(() => GameEngine.Current!.Physics3D.Layers.CopyFrom(copy));
}
