using System;
using System.Numerics;

namespace Duskflit.Engine;

/// <summary>
/// A camera: orthographic (size = half the view height in world units) or perspective (vertical field of view in degrees).
/// Screen space is the scene's resolution in pixels, origin bottom left.
/// </summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.08f, 0.2f);
    public int Depth { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            PreparedScene.RefuseHere("the main camera");
            return GameEngine.Current?.Render.MainCamera;
        }
    }

    public static Vector2 ScreenSize => GameEngine.Current?.ScreenSize ?? new Vector2(1280, 720);

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>Screen point (x, y in pixels; z = distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = ScreenSize;
        float nx = screen.X / size.X * 2f - 1f;
        float ny = screen.Y / size.Y * 2f - 1f;
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * Aspect;
            var local = new Vector3(nx * halfW, ny * halfH, screen.Z);
            return Transform.Position + Vector3.Transform(local, Transform.Rotation);
        }
        float tan = MathF.Tan(FieldOfView * GameMath.Deg2Rad / 2f);
        var dir = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>World point to screen (pixels, origin bottom left; z = depth in front of the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * Aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * GameMath.Deg2Rad / 2f);
            float z = MathF.Max(local.Z, 1e-4f);
            nx = local.X / (z * tan * Aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1f) / 2f * size.X, (ny + 1f) / 2f * size.Y, local.Z);
    }

    internal override void CoreEnable() => GameObject.Engine.Render.Cameras.Add(this);
    internal override void CoreDisable() => GameObject.Engine.Render.Cameras.Remove(this);
}
