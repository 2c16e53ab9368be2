using System;

namespace Duskflit.Engine;

/// <summary>The game's seedable random source (one per engine).</summary>
public static class Rng
{
    [ThreadStatic] private static Random? fallback;

    private static Random Source
    {
        get
        {
            // a scene built ahead would draw from the running scene's sequence
            PreparedScene.RefuseHere("the random source");
            return GameEngine.Current?.Random ?? (fallback ??= new Random());
        }
    }

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Source.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => (float)Source.NextDouble();

    public static void Seed(int seed)
    {
        if (GameEngine.Current is { } e) e.Random = new RunRandom(seed);
        else fallback = new Random(seed);
    }
}
