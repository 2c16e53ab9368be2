using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>The visible sonic attack: rings that fly forward from the mouth, widen and fade, then end.</summary>
public sealed class SonicBurst : HuntEffect
{
    /// <summary>How far the rings travel along the mouth's forward (-Z).</summary>
    public float reach = 3.2f;
    public float startScale = 0.35f;
    public float endScale = 2.4f;
    public Color color = new(0.3f, 0.8f, 1f, 0.85f);
    public MeshRenderer[] rings = System.Array.Empty<MeshRenderer>();

    private float age;

    public SonicBurst() => life = 0.9f;

    protected override void Show()
    {
        age = 0f;
        Apply();
    }

    protected override void Begin() => Apply();

    protected override void Play(float dt)
    {
        age += dt;
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < rings.Length; i++)
        {
            var r = rings[i];
            if (r == null) continue;
            // the rings leave one after another
            float k = GameMath.Clamp01(age / life * 1.25f - i * 0.18f);
            float s = GameMath.LerpUnclamped(startScale, endScale, k);
            r.Transform.LocalPosition = new Vector3(0f, 0f, -reach * k);
            r.Transform.LocalScale = new Vector3(s, s, s);
            r.Material.Color = color.WithAlpha(color.A * (1f - k));
        }
    }
}
