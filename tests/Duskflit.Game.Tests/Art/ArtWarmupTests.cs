/*
 * Prepares a scene's art in the background and checks that it finishes within a minute, yields
 * enough distinct textures and meshes, and logs no error.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Xunit;

namespace Duskflit.Game.Tests.Art;

public sealed class ArtWarmupTests
{
    [Theory]
    [InlineData(SceneIds.Menu, 5, 0)]
    [InlineData(SceneIds.CaveFlight, 10, 0)]
    [InlineData(SceneIds.VirusHunt, 0, 13)]
    [InlineData(SceneIds.Space, 10, 0)]
    public async Task A_scene_painted_ahead_hands_its_pictures_and_meshes_to_the_host(int scene, int minTextures, int minMeshes)
    {
        var log = new MemoryLog();
        // The sink goes in before Prepare so that errors logged while painting are caught. The
        // finally takes it out again, since Log is static and would go on feeding it during later
        // tests.
        Log.AddSink(log);
        try
        {
            await ArtWarmup.Prepare(scene).WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(ArtWarmup.IsReady(scene));
            var textures = new List<Texture2D>();
            var meshes = new List<Mesh>();
            ArtWarmup.Painted(scene, textures, meshes);
            Assert.True(textures.Count >= minTextures, $"{textures.Count} pictures");
            Assert.True(meshes.Count >= minMeshes, $"{meshes.Count} meshes");
            Assert.Equal(textures.Count, new HashSet<Texture2D>(textures).Count);
            Assert.Empty(log.Errors);
        }
        finally { Log.RemoveSink(log); }
    }
}
