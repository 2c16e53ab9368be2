using System;
using System.Numerics;

namespace Duskflit.Desktop.Platform;

/// <summary>How the scene's screen sits in the window: uniform scale, centred, bands on two sides.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 SceneSize)
{
    public static Letterbox Fit(Vector2 window, Vector2 scene)
    {
        if (scene.X <= 0 || scene.Y <= 0 || window.X <= 0 || window.Y <= 0) return new Letterbox(1f, Vector2.Zero, scene);
        float scale = MathF.Min(window.X / scene.X, window.Y / scene.Y);
        var offset = (window - scene * scale) / 2f;
        return new Letterbox(scale, offset, scene);
    }

    /// <summary>The scene's area in window pixels (top left, size).</summary>
    public (Vector2 TopLeft, Vector2 Size) Area => (Offset, SceneSize * Scale);

    /// <summary>The whole window in the scene's screen space: bottom-left corner, width and height.</summary>
    public System.Numerics.Vector4 WindowInScene(Vector2 window) => Scale <= 0f
        ? new System.Numerics.Vector4(0, 0, SceneSize.X, SceneSize.Y)
        : new System.Numerics.Vector4(-Offset.X / Scale, SceneSize.Y - (window.Y - Offset.Y) / Scale, window.X / Scale, window.Y / Scale);

    /// <summary>A window point (pixels, y down) in the scene's screen space (pixels, origin bottom left, y up).</summary>
    public Vector2 WindowToScene(Vector2 window)
    {
        var p = (window - Offset) / Scale;
        return new Vector2(p.X, SceneSize.Y - p.Y);
    }
}
