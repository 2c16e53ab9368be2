using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Game.Tests.Frame;

/// <summary>
/// Every static field of the game that can hold a scene object (a singleton, a cached component, a handler bound
/// to one) is found by reflection, so a new singleton is covered without touching this test.
/// </summary>
public sealed class StaticResetTests
{
    private static readonly List<FieldInfo> Fields = typeof(DuskflitGame).Assembly.GetTypes()
        .Where(t => !t.ContainsGenericParameters)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && HoldsSceneObjects(f.FieldType))
        .ToList();

    private static bool HoldsSceneObjects(Type t) =>
        typeof(Component).IsAssignableFrom(t) || typeof(GameObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t);

    private static string NameOf(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    // A delegate is left over only when it still calls into a scene object.
    private static bool Holds(FieldInfo f) => f.GetValue(null) switch
    {
        null => false,
        Delegate d => d.GetInvocationList().Any(x => x.Target is Component or GameObject),
        _ => true,
    };

    [Theory]
    [InlineData("menu", SceneIds.Menu, false)]
    [InlineData("cave flight, played", SceneIds.CaveFlight, true)]
    [InlineData("virus hunt, played", SceneIds.VirusHunt, true)]
    [InlineData("space, played", SceneIds.Space, true)]
    public void Disposing_the_engine_empties_every_static_singleton_of_the_game(string row, int scene, bool autoplay)
    {
        var h = new GameHarness(startScene: scene, autoplay: autoplay);
        List<string> held;
        try
        {
            h.Seconds(4f);
            held = Fields.Where(Holds).Select(NameOf).ToList();
        }
        finally
        {
            h.Dispose();
        }
        Assert.True(held.Count >= 3, $"{row}: the run set only {string.Join(", ", held)}"); // the services and the round at least
        var left = Fields.Where(Holds).Select(NameOf).ToList();
        Assert.True(left.Count == 0, $"{row}: still set after dispose: {string.Join(", ", left)}");
        Assert.Null(GameEngine.Current);
    }

    [Fact]
    public void The_search_finds_the_singletons_the_levels_are_reached_by()
    {
        var names = Fields.Select(NameOf).ToList();
        foreach (var expected in new[] { "GameControl.instance", "GameManager3D._instance", "GameManager._manager", "MusicPlayer._instance", "Timer._instance" })
            Assert.Contains(expected, names);
    }
}
