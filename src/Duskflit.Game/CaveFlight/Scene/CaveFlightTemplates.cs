/*
 * Builds the recipes from which the cave flight's pools copy their obstacles and viruses. Each
 * template wraps a factory that assembles a root with a kinematic body and a ScrollingObject, then
 * hangs the visible parts under it as children, so moving the root moves the whole thing.
 * CaveFlightSceneBuilder hands the templates to ColumnPool and VirusController, and its gap and
 * wall constants set the obstacle's shape here as well as the autopilot's planning.
 */
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.Art;
using static Duskflit.Game.CaveFlight.CaveFlightSceneBuilder;

namespace Duskflit.Game.CaveFlight;

/// <summary>The cave flight's pooled templates: the obstacle columns (cave rocks and sky pylons) and the four-skinned virus.</summary>
internal static class CaveFlightTemplates
{
    /// <summary>
    /// The floor and ceiling strips draw at 5 and the bat at 20, so obstacles pass behind the
    /// strips while viruses show in front of them but behind the bat.
    /// </summary>
    private const int ObstacleOrder = 0, VirusOrder = 10;

    /// <summary>
    /// The root's origin is the middle of the gap: ColumnPool places it at the random height and
    /// CaveAutopilot reads its Y as the gap's centre, so both walls must stay symmetric about it.
    /// </summary>
    public static Template ObstacleTemplate(string name, Sprite wallArt) => new(name, () =>
    {
        var root = new GameObject(name);
        root.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        root.AddComponent<ScrollingObject>();
        // The scoring trigger: a thin slice across the middle of the gap.
        root.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(0.2f, GapHalfHeight * 2f);
            c.IsTrigger = true;
        });
        root.AddComponent<Column>();
        for (int side = -1; side <= 1; side += 2)
        {
            var wall = new GameObject(side > 0 ? "Top" : "Bottom", root.Transform);
            // A wall is placed by its centre: 1.4 + 7.5 / 2 = 5.15 above or below the root, which
            // leaves its inner edge exactly 1.4 from the middle.
            wall.Transform.LocalPosition = new Vector3(0f, side * (GapHalfHeight + WallLength / 2f), 0f);
            wall.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = wallArt;
                r.SortingOrder = ObstacleOrder;
                r.FlipY = side < 0;
            });
            wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(WallHalfWidth * 2f, WallLength));
        }
        return root;
    });

    /// <summary>
    /// Indexed by skin number, like the art arrays and the component switch in BuildVirus, so a
    /// reordering must touch them all.
    /// </summary>
    private static readonly string[] DeathStates = ["VirusDie", "VirusDieBlue", "VirusDieGreen", "VirusDieGray"];

    public static Template VirusTemplate(CaveArt art)
    {
        // Made once outside the factory, so each virus it builds shares these four controllers.
        var animations = new AnimatorController[4];
        for (int k = 0; k < 4; k++) animations[k] = VirusAnimations(art, k);
        return new Template("Virus", () => BuildVirus(art, animations));
    }

    private static GameObject BuildVirus(CaveArt art, AnimatorController[] animations)
    {
        var root = new GameObject("Virus");
        root.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Kinematic);
        root.AddComponent<ScrollingObject>();
        var skins = new GameObject[4];
        for (int k = 0; k < 4; k++)
        {
            // In front of the obstacles (lower z), so the pointer finds the virus first.
            var skin = new GameObject("Skin" + k, root.Transform);
            skin.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            skin.Tag = "Virus";
            skin.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = art.VirusIdle[k][0];
                r.SortingOrder = VirusOrder;
            });
            skin.AddComponent<CircleCollider2D>(c =>
            {
                c.Radius = 0.4f;
                c.IsTrigger = true;
            });
            skin.AddComponent<Animator>(a => a.Controller = animations[k]);
            switch (k)
            {
                case 0: skin.AddComponent<Virus>(); break;
                case 1: skin.AddComponent<VirusBlue2d>(); break;
                case 2: skin.AddComponent<VirusGreen2d>(); break;
                default: skin.AddComponent<VirusGrey2d>(); break;
            }
            skins[k] = skin;
        }
        // Added after the loop, when all four slots of the array are filled.
        root.AddComponent<VirusSkinChange>(s => s.viruses = skins);
        return root;
    }

    private static AnimatorController VirusAnimations(CaveArt art, int kind)
    {
        var c = new AnimatorController();
        // The bob moves the skin within its parent, leaving the root's position to scrolling and
        // pooling. The scale and alpha keys start at 1, undoing the swollen, transparent end of
        // the death clip.
        var idle = new AnimationClip("Virus_Animation", 0.8f, true)
            .Frames("", 0.4f, art.VirusIdle[kind][0], art.VirusIdle[kind][1])
            .Track("", AnimProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.4f, 1.08f), new Keyframe(0.8f, 1f))
            .Track("", AnimProperty.Alpha, new Keyframe(0f, 1f))
            .Track("", AnimProperty.PositionY, new Keyframe(0f, 0f), new Keyframe(0.4f, 0.12f), new Keyframe(0.8f, 0f));
        var die = new AnimationClip(DeathStates[kind], 0.6f, false)
            .Frames("", 0.15f, art.VirusDeath[kind][0], art.VirusDeath[kind][1], art.VirusDeath[kind][2])
            .Track("", AnimProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.6f, 1.7f))
            .Track("", AnimProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(0.2f, 1f), new Keyframe(0.6f, 0f));
        c.AddState(idle);
        c.AddState(die);
        return c;
    }
}
