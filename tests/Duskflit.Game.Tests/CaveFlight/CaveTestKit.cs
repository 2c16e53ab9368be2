using System.Linq;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.CaveFlight;

namespace Duskflit.Game.Tests.CaveFlight;

/// <summary>Shortcuts for the cave-flight tests: open the level, start it, keep the bat out of the way.</summary>
internal static class CaveTestKit
{
    public static GameHarness Open(int seed = 1234, bool autoplay = false) => new(startScene: 1, seed: seed, autoplay: autoplay);

    public static GameControl Round => GameControl.instance!;

    /// <summary>Closes the tutorial with its button, as a player would.</summary>
    public static void Begin(GameHarness h)
    {
        h.Click("PlayButton");
        h.Step();
    }

    /// <summary>Holds the bat still and out of every contact, so a test can run the world for a long time.</summary>
    public static Bird Park(GameHarness h)
    {
        var bird = h.Get<Bird>();
        bird.GetComponent<CircleCollider2D>()!.Enabled = false;
        bird.rb2d!.Constraints = RigidbodyConstraints2D.FreezeAll;
        return bird;
    }

    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public static int OneShots(GameHarness h, string clip) => h.Audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == clip);
}
