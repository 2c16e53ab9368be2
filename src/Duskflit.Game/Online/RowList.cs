using System.Numerics;
using Duskflit.Engine;

namespace Duskflit.Game.Online;

/// <summary>Stacks the active children of its object from the top down, one row height and a gap apart.</summary>
public sealed class RowList : Behaviour
{
    public float rowHeight = 60f;
    public float gap = 6f;

    public override void LateUpdate()
    {
        var t = Transform;
        int shown = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rect = child.GetComponent<UIRect>();
            if (rect == null) continue;
            rect.AnchoredPosition = new Vector2(0, -shown * (rowHeight + gap));
            shown++;
        }
    }
}
