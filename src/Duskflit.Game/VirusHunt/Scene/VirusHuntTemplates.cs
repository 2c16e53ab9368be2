/*
 * Builds the object trees for the hunt's short-lived effects. Each method wraps a name and a
 * delegate in a new Template; the delegate puts together a root, its child renderers and, last,
 * the SonicBurst or ParticleBurst component that receives those renderers. Both death effects go
 * through Burst and differ only in the arguments they pass.
 */
using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.VirusHunt;

/// <summary>The spawned effects of the hunt: the sonic burst and the death bursts.</summary>
internal static class VirusHuntTemplates
{
    public static Template SonicAttack() => new("SonicAttack", () =>
    {
        var root = new GameObject("SonicAttack");
        var rings = new MeshRenderer[3];
        // The rings are identical in mesh, colour and placement; only their index in the array
        // tells them apart.
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = new GameObject("Ring" + i, root.Transform);
            rings[i] = ring.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = HuntArt.BurstRing;
                r.Material = new Material(HuntArt.BurstColor) { Emission = 0.9f, Unlit = true };
            });
        }
        var core = new GameObject("Core", root.Transform);
        core.Transform.LocalScale = new Vector3(0.3f);
        core.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = HuntArt.Orb;
            r.Material = new Material(new Color(0.7f, 0.95f, 1f, 0.6f)) { Emission = 1f, Unlit = true };
        });
        // Added after the loop, so the array it is given has no empty slots.
        root.AddComponent<SonicBurst>(b => b.rings = rings);
        return root;
    });

    /// <summary>
    /// The flag picks the name and both colours; count, life, size and flash scale are the same for
    /// either kind.
    /// </summary>
    public static Template VirusDeath(bool red) => Burst(red ? "VirusDeathRed" : "VirusDeathGreen", 10,
        red ? Palette.NeonRed : Palette.NeonGreen, red ? Color.FromHex(0xFFB0BE) : Color.FromHex(0xB8FFCB), 0.8f, 0.22f, 2.2f);

    public static Template HunterDeath() => Burst("HunterDeath", 18, HuntArt.HunterFur, HuntArt.HunterHorn, 1.3f, 0.3f, 3f);

    private static Template Burst(string name, int count, Color a, Color b, float life, float size, float flashScale) =>
        new(name, () =>
        {
            var root = new GameObject(name);
            var pieces = new MeshRenderer[count];
            for (int i = 0; i < count; i++)
            {
                var piece = new GameObject("Piece", root.Transform);
                piece.Transform.LocalScale = new Vector3(size);
                // Even pieces take the first colour and odd ones the second, so 10 pieces split
                // five and five; an odd count gives the first colour one more.
                var colour = i % 2 == 0 ? a : b;
                pieces[i] = piece.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = HuntArt.Shard;
                    r.Material = new Material(colour) { Emission = 0.7f };
                });
            }
            var flash = new GameObject("Flash", root.Transform);
            // At zero scale the flash cannot be seen until something enlarges it; flashScale goes
            // to the ParticleBurst below.
            flash.Transform.LocalScale = Vector3.Zero;
            var flashRenderer = flash.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = HuntArt.Orb;
                r.Material = new Material(a.WithAlpha(0.6f)) { Emission = 1f, Unlit = true };
            });
            root.AddComponent<ParticleBurst>(p =>
            {
                p.pieces = pieces;
                p.flash = flashRenderer;
                p.flashScale = flashScale;
                p.life = life;
                // The same value the pieces were scaled to above, so the component starts from
                // their actual size.
                p.startScale = size;
            });
            return root;
        });
}
