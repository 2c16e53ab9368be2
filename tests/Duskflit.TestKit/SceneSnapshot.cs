using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Duskflit.Engine;

namespace Duskflit.TestKit;

/// <summary>A line per live object (name, active, parent, position, children), to compare two runs of a scene.</summary>
public static class SceneSnapshot
{
    /// <summary>The scene now and again after <paramref name="seconds"/> of play.</summary>
    public static List<string> Across(TestRun run, float seconds)
    {
        var seen = Of(run.Engine);
        run.Seconds(seconds);
        seen.AddRange(Of(run.Engine));
        return seen;
    }

    public static List<string> Of(GameEngine engine) => engine.Objects.Where(o => !o.IsDestroyed).Select(o =>
    {
        var t = o.Transform;
        var parent = t.Parent?.GameObject.Name ?? "-";
        var p = t.Position;
        return string.Create(CultureInfo.InvariantCulture,
            $"{o.Name} active={o.ActiveInHierarchy} parent={parent} at=({p.X:F3},{p.Y:F3},{p.Z:F3}) children={t.ChildCount}");
    }).ToList();
}
