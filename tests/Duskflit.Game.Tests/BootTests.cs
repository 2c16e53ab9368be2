using Xunit;

namespace Duskflit.Game.Tests;

public sealed class BootTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryScene_BuildsAndRunsWithoutErrors(int scene)
    {
        using var h = new GameHarness(startScene: scene);
        h.Seconds(1f);
        Assert.Equal(scene, h.Scene);
    }
}
