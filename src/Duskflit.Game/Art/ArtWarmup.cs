using System;
using System.Collections.Generic;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Duskflit.Engine;
using Duskflit.Game.Space;
using Duskflit.Game.VirusHunt;

namespace Duskflit.Game.Art;

/// <summary>
/// Paints each scene's pictures and renders its sounds ahead, on worker threads, so a scene load finds them made:
/// the first scene's while the window opens, each next one's while the menu or the level before it runs (the host
/// asks as each scene comes on screen). Everything is painted once per process and shared; a scene that asks before
/// its warm-up is done waits for that piece only.
/// </summary>
public static class ArtWarmup
{
    private static readonly object gate = new();
    private static readonly Task?[] started = new Task?[SceneIds.Count];

    /// <summary>
    /// Starts (once) the warm-up of one scene: its pictures and its music side by side, on worker threads; the music
    /// (the most work, and the host starts a track once it is ready) not before <paramref name="musicAfter"/> is cancelled.
    /// </summary>
    public static Task Prepare(int scene, CancellationToken musicAfter = default)
    {
        if ((uint)scene >= SceneIds.Count) throw new ArgumentOutOfRangeException(nameof(scene));
        var track = TrackOf(scene);
        var waiting = musicAfter.CanBeCanceled ? Task.Delay(Timeout.Infinite, musicAfter) : Task.CompletedTask;
        lock (gate)
            return started[scene] ??= Task.WhenAll(Task.Run(() => Paint(scene)), waiting.ContinueWith(_ => Render(track), TaskScheduler.Default));
    }

    private static AudioClip TrackOf(int scene) => scene switch
    {
        SceneIds.CaveFlight => GameAudio.Level1Track,
        SceneIds.VirusHunt => GameAudio.Level2Track,
        SceneIds.Space => GameAudio.Level3Track,
        _ => GameAudio.MenuTrack,
    };

    private static void Render(AudioClip track)
    {
        try { _ = track.Samples; }
        catch (Exception e) { Engine.Log.Error($"Rendering {track.Name} ahead failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>True once the scene's pictures and sounds are made.</summary>
    public static bool IsReady(int scene)
    {
        lock (gate) return started[scene] is { IsCompleted: true };
    }

    /// <summary>
    /// The pictures and meshes of a scene's painted art (once it is ready), so the host can put them on the GPU
    /// ahead of the load, a few a frame, instead of all in the load's frame.
    /// </summary>
    public static void Painted(int scene, List<Texture2D> textures, List<Mesh> meshes)
    {
        switch (scene)
        {
            case SceneIds.Menu: Collect(typeof(MenuArt), null, textures, meshes); break;
            case SceneIds.CaveFlight: Collect(typeof(CaveArt), CaveArt.Get(), textures, meshes); break;
            case SceneIds.VirusHunt:
                Collect(typeof(HuntArt), null, textures, meshes);
                // the virus kinds are asked for by colour, not named properties
                meshes.AddRange(new[] { HuntArt.VirusCore(false), HuntArt.VirusCore(true), HuntArt.VirusSpikes(false), HuntArt.VirusSpikes(true) });
                break;
            case SceneIds.Space: Collect(typeof(SpaceArt), SpaceArt.Get(), textures, meshes); break;
        }
    }

    private static void Collect(Type type, object? instance, List<Texture2D> textures, List<Mesh> meshes)
    {
        var flags = BindingFlags.Public | (instance == null ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0) continue;
            Add(p.GetValue(instance), textures, meshes);
        }
    }

    private static void Add(object? value, List<Texture2D> textures, List<Mesh> meshes)
    {
        switch (value)
        {
            case Sprite s:
                if (!textures.Contains(s.Texture)) textures.Add(s.Texture);
                break;
            case Mesh m:
                meshes.Add(m);
                break;
            case Array a:
                foreach (var item in a) Add(item, textures, meshes);
                break;
        }
    }

    private static void Paint(int scene)
    {
        try
        {
            switch (scene)
            {
                case SceneIds.Menu:
                    _ = MenuArt.Sky; _ = MenuArt.Ridge; _ = MenuArt.Bat; _ = MenuArt.Mote; _ = MenuArt.Star;
                    _ = GameAudio.ButtonClick;
                    break;
                case SceneIds.CaveFlight:
                    _ = CaveArt.Get();
                    _ = GameAudio.Flap; _ = GameAudio.Point; _ = GameAudio.BatDeath; _ = GameAudio.DeathSting; _ = GameAudio.VirusPop;
                    break;
                case SceneIds.VirusHunt:
                    _ = HuntArt.Hunter; _ = HuntArt.VirusCore(false); _ = HuntArt.VirusCore(true);
                    _ = HuntArt.VirusSpikes(false); _ = HuntArt.VirusSpikes(true); _ = HuntArt.Doctor; _ = HuntArt.DoctorSign;
                    _ = HuntArt.Floor; _ = HuntArt.BurstRing; _ = HuntArt.Orb; _ = HuntArt.Shard; _ = HuntArt.Star; _ = HuntArt.Shadow;
                    _ = GameAudio.Attack; _ = GameAudio.HunterDeath;
                    break;
                case SceneIds.Space:
                    _ = SpaceArt.Get();
                    _ = GameAudio.Shot; _ = GameAudio.Explosion;
                    break;
            }
        }
        catch (Exception e)
        {
            // the scene will paint what it needs itself (and meet the same fault where it can be reported)
            Engine.Log.Error($"Painting ahead for scene {scene} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
