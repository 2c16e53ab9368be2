using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>
/// Makes and at once removes a number of copies of some templates when the scene loads, far off the playfield, so
/// the engine keeps them: the first pickups, darts and sparkles of a running round then cost no allocation.
/// </summary>
public sealed class SpareCopies : Behaviour
{
    private static readonly Vector3 Park = new(200f, -300f, 0f);

    public Template[] templates = [];
    public int[] counts = [];

    public override void Start()
    {
        int n = 0;
        for (int t = 0; t < templates.Length && t < counts.Length; t++)
        {
            for (int i = 0; i < counts[t]; i++, n++)
            {
                // parked apart: bodies made on one spot can stall the physics
                var copy = Instantiate(templates[t], Park + new Vector3(3f * (n % 40), -3f * (n / 40), 0f), Quaternion.Identity);
                Destroy(copy);
            }
        }
    }
}
