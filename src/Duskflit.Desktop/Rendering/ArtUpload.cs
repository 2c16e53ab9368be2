using System.Collections.Generic;
using System.Diagnostics;
using Duskflit.Game;
using Duskflit.Game.Art;
using EngineMesh = Duskflit.Engine.Mesh;
using EngineTexture = Duskflit.Engine.Texture2D;

namespace Duskflit.Desktop.Rendering;

/// <summary>
/// Puts every scene's painted art on the GPU ahead of its load, a little each frame (the scene on screen first,
/// then the others in the order a run meets them, as their painting finishes), so a load's frame draws from copies
/// already made.
/// </summary>
internal sealed class ArtUpload
{
    private const double BudgetMs = 2.0;

    private readonly List<int> order = new();
    private readonly List<EngineTexture> textures = new();
    private readonly List<EngineMesh> meshes = new();
    private int next, ti, mi;

    public ArtUpload(int firstScene)
    {
        order.Add(firstScene);
        for (int s = DuskflitGame.NextInRun(firstScene); s != firstScene; s = DuskflitGame.NextInRun(s)) order.Add(s);
    }

    public bool Done { get; private set; }

    public void Step(SceneRenderer renderer)
    {
        if (Done) return;
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMs)
        {
            if (ti < textures.Count) renderer.Upload(textures[ti++]);
            else if (mi < meshes.Count) renderer.Upload(meshes[mi++]);
            else if (next == order.Count)
            {
                Done = true;
                return;
            }
            else if (!ArtWarmup.IsReady(order[next])) return;
            else
            {
                textures.Clear();
                meshes.Clear();
                ti = mi = 0;
                ArtWarmup.Painted(order[next++], textures, meshes);
            }
        }
    }
}
