using Duskflit.Engine;
using Duskflit.Game.Scenes;
using Xunit;

namespace Duskflit.Game.Tests;

public sealed class BootTests
{
    [Theory]
    [InlineData(SceneIds.Menu)]
    [InlineData(SceneIds.CaveFlight)]
    [InlineData(SceneIds.VirusHunt)]
    [InlineData(SceneIds.Space)]
    public void EveryScene_BuildsAndRunsWithoutErrors(int scene)
    {
        using var h = new GameHarness(startScene: scene);
        h.Seconds(1f);
        Assert.Equal(scene, h.Scene);
    }

    [Fact]
    public void The_build_list_holds_each_named_scene_at_its_number()
    {
        var scenes = DuskflitGame.CreateScenes(new GameOptions());
        Assert.Equal(SceneIds.Count, scenes.Count);
        Assert.IsType<MenuSceneBuilder>(scenes[SceneIds.Menu]);
        Assert.IsType<CaveFlightSceneBuilder>(scenes[SceneIds.CaveFlight]);
        Assert.IsType<VirusHuntSceneBuilder>(scenes[SceneIds.VirusHunt]);
        Assert.IsType<SpaceSceneBuilder>(scenes[SceneIds.Space]);
        for (int i = 0; i < scenes.Count; i++) Assert.Equal(i, scenes[i].BuildIndex);
    }
}
