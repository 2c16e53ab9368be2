using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using Duskflit.Game.Frame;
using static Duskflit.Game.CaveFlight.CaveFlightSceneBuilder;

namespace Duskflit.Game.CaveFlight;

/// <summary>The cave flight's world: sky and parallax hills, the wrapping cave and ground tiles, the roof, the clean-up zones and the bat.</summary>
internal static class CaveFlightWorld
{
    // Sorting orders, back to front (the obstacles and viruses sit between the walls and the bat).
    private const float HillStripLength = 2400f;
    private const int SkyOrder = -100, StarsOrder = -98, CloudOrder = -95, MoonOrder = -92, FarHillsOrder = -90, NearHillsOrder = -85;
    private const int BackWallOrder = -60, CrystalOrder = -55, StripOrder = 5, BatOrder = 20;

    public static void BuildSky(CaveArt art)
    {
        float viewH = CameraSize * 2f + 0.4f, viewW = CameraSize * 2f * 16f / 9f + 0.6f;
        var sky = Sprite("Sky", null, new Vector3(0f, CameraPosition.Y, 0f), art.Sky, SkyOrder, new Vector2(viewW, viewH));
        sky.AddComponent<BgColorChanger>();
        sky.GetComponent<SpriteRenderer>()!.Color = DayColor;

        // The far clouds scroll their texture; the sprite is turned a quarter so that runs right to left.
        var clouds = Sprite("FarClouds", null, new Vector3(0f, CameraPosition.Y, 0f), art.FarClouds, CloudOrder, new Vector2(viewH, viewW));
        clouds.Transform.Rotation = GameMath.Euler(0f, 0f, -90f);
        clouds.AddComponent<BackgroundScroller>(b => b.backgroundScrollSpeed = 0.012f);

        // Stars come out at night only; by day the sky is clear.
        var off = Color.White.WithAlpha(0f);
        var stars = Sprite("Stars", null, new Vector3(0f, CameraPosition.Y + 1.2f, 0f), art.Stars, StarsOrder, new Vector2(viewW, viewH * 0.8f));
        stars.AddComponent<DayNightTint>(t => { t.dayTint = off; t.nightTint = Color.White; });

        // The sun with its turning rays by day, the cratered moon at night, one fading into the other.
        var sun = Sprite("Sun", null, new Vector3(4.6f, 3.6f, 0f), art.Sun, MoonOrder, null);
        sun.AddComponent<DayNightTint>(t => { t.dayTint = Color.White; t.nightTint = off; });
        var rays = Sprite("SunRays", sun.Transform, Vector3.Zero, art.MoonRays, MoonOrder - 1, null);
        rays.AddComponent<Rotate>(r => r.Rotation = new Vector3(0f, 0f, 6f));
        rays.AddComponent<DayNightTint>(t => { t.dayTint = Color.White; t.nightTint = off; });
        var moon = Sprite("Moon", null, new Vector3(4.6f, 3.6f, 0f), art.Moon, MoonOrder, null);
        moon.AddComponent<DayNightTint>(t => { t.dayTint = off; t.nightTint = Color.White; });

        // Parallax hills: long tiled strips drifting slower than the world (they never wrap, so they are long enough
        // for well over an hour of game time); both darken with the sky at night.
        var far = Sprite("FarHills", null, new Vector3(HillStripLength / 2f - 10f, -0.8f, 0f), art.FarHills, FarHillsOrder, new Vector2(HillStripLength, 3f));
        far.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        far.AddComponent<ParalexEffect>(p => p.speed = -0.15f);
        far.AddComponent<DayNightTint>(t => { t.dayTint = NightColor; t.nightTint = FarHillsNight; });
        var near = Sprite("NearHills", null, new Vector3(HillStripLength / 2f - 10f, -1.5f, 0f), art.NearHills, NearHillsOrder, new Vector2(HillStripLength, 3f));
        near.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        near.AddComponent<ParalexEffect>(p => p.speed = -0.45f);
        near.AddComponent<DayNightTint>(t => { t.dayTint = Color.FromHex(0x3A2A66, 0.95f); t.nightTint = Color.FromHex(0x120E2C, 0.97f); });
    }

    /// <summary>The far hills at night: a shade under the night sky, so the ridge still reads against it.</summary>
    public static readonly Color FarHillsNight = Color.FromHex(0x1A1646);

    public enum TileKind { Cave, Exit, Ground }

    public static GameObject Tile(string name, float x, CaveArt art, TileKind kind)
    {
        var tile = new GameObject(name);
        tile.Transform.Position = new Vector3(x, 0f, 0f);
        tile.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        // The collider is the solid floor; its width is the wrap length.
        tile.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(TileWidth, 2f);
            c.Offset = new Vector2(0f, GroundTop - 1f);
        });
        tile.AddComponent<ScrollingObject>();
        tile.AddComponent<RepeatingBackground>();

        float w = TileWidth + TileOverlap, viewH = CameraSize * 2f + 0.6f;
        float floorY = GroundTop + 0.2f - art.CaveFloor.WorldSize.Y / 2f;
        float ceilingY = Ceiling + 0.2f - art.CaveCeiling.WorldSize.Y / 2f;
        switch (kind)
        {
            case TileKind.Cave:
                Sprite("BackWall", tile.Transform, new Vector3(0f, CameraPosition.Y, 0f), art.CaveBackWall, BackWallOrder, new Vector2(w, viewH));
                Sprite("Ceiling", tile.Transform, new Vector3(0f, ceilingY, 0f), art.CaveCeiling, StripOrder, new Vector2(w, art.CaveCeiling.WorldSize.Y));
                Sprite("Floor", tile.Transform, new Vector3(0f, floorY, 0f), art.CaveFloor, StripOrder, new Vector2(w, art.CaveFloor.WorldSize.Y));
                Crystal(tile.Transform, art, new Vector3(-4.5f, 4.6f, 0f), 40f);
                Crystal(tile.Transform, art, new Vector3(2.5f, -1.9f, 0f), -55f);
                Crystal(tile.Transform, art, new Vector3(6.2f, 4.4f, 0f), 70f);
                break;
            case TileKind.Exit:
            {
                // Cave on the left, the rocky mouth at x = 2.6, open sky and ground on the right.
                const float mouthX = 2.6f;
                float left = -w / 2f, caveW = mouthX - left;
                // the back wall runs on under the mouth's solid rock (to the mouth's middle), so no band or seam shows
                float wallW = caveW - 0.5f;
                Sprite("BackWall", tile.Transform, new Vector3(left + wallW / 2f, CameraPosition.Y, 0f), art.CaveBackWall, BackWallOrder, new Vector2(wallW, viewH));
                Sprite("Mouth", tile.Transform, new Vector3(mouthX - 0.5f, CameraPosition.Y, 0f), art.CaveMouth, BackWallOrder + 1, new Vector2(2f, viewH));
                Sprite("Ceiling", tile.Transform, new Vector3(left + caveW / 2f, ceilingY, 0f), art.CaveCeiling, StripOrder, new Vector2(caveW, art.CaveCeiling.WorldSize.Y));
                Sprite("Floor", tile.Transform, new Vector3(left + caveW / 2f, floorY, 0f), art.CaveFloor, StripOrder, new Vector2(caveW, art.CaveFloor.WorldSize.Y));
                float groundW = w / 2f - (mouthX - 1f);
                Sprite("Ground", tile.Transform, new Vector3(mouthX - 1f + groundW / 2f, floorY, 0f), art.Ground, StripOrder + 1, new Vector2(groundW, art.Ground.WorldSize.Y));
                Crystal(tile.Transform, art, new Vector3(-4f, 4.5f, 0f), 50f);
                break;
            }
            default:
                Sprite("Ground", tile.Transform, new Vector3(0f, floorY, 0f), art.Ground, StripOrder, new Vector2(w, art.Ground.WorldSize.Y));
                break;
        }
        return tile;
    }

    private static void Crystal(Transform parent, CaveArt art, Vector3 at, float spin)
    {
        var c = Sprite("Crystal", parent, at, art.Crystal, CrystalOrder, null);
        c.GetComponent<SpriteRenderer>()!.Additive = true;
        c.AddComponent<Spinner>(s => s.speedOfSpin = spin);
    }

    /// <summary>Clean-up zones stand above and below every path the pools take (placed band, parking row).</summary>
    public static void Shredder(string name, Vector2 at)
    {
        var s = new GameObject(name);
        s.Transform.Position = new Vector3(at, 0f);
        s.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(120f, 3f);
            c.IsTrigger = true;
        });
        s.AddComponent<Shredder>();
    }

    public static GameObject Bat(CaveArt art)
    {
        var bat = new GameObject("Bat") { Tag = "Player" };
        bat.Transform.Position = new Vector3(BatStart, 0f);
        bat.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.BatFrames[1];
            r.SortingOrder = BatOrder;
        });
        bat.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Dynamic;
            b.Mass = BatMass;
            b.GravityScale = BatGravityScale;
            b.Constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        });
        bat.AddComponent<CircleCollider2D>(c => c.Radius = BatRadius);
        var controller = new AnimatorController();
        var idle = new AnimationClip("Bat_Animation", 0.48f, true)
            .Frames("", 0.12f, art.BatFrames[0], art.BatFrames[1], art.BatFrames[2], art.BatFrames[3]);
        var flap = new AnimationClip("Flap", 0.24f, false)
            .Frames("", 0.06f, art.BatFrames[2], art.BatFrames[1], art.BatFrames[0], art.BatFrames[1]);
        controller.AddState(idle);
        controller.AddState(flap, next: "Bat_Animation");
        controller.OnTrigger("Flap", "Flap");
        bat.AddComponent<Animator>(a => a.Controller = controller);
        var eyes = Sprite("RedEyes", bat.Transform, Vector3.Zero, art.RedEyes, BatOrder + 1, null);
        eyes.GetComponent<SpriteRenderer>()!.Additive = true;
        bat.AddComponent<Bird>(b =>
        {
            b.upForce = UpForce;
            b.roof = Ceiling - BatRadius;
            b.redEyes = eyes;
        });
        return bat;
    }

    private static GameObject Sprite(string name, Transform? parent, Vector3 localPosition, Sprite sprite, int order, Vector2? size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.Size = size;
        });
        return go;
    }
}
