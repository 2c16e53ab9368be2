using System;
using Duskflit.Engine;

namespace Duskflit.Game.Space;

/// <summary>The slots of the eight formations, each array in slot order.</summary>
public sealed class Formations : Behaviour
{
    public static Formations? Instance;

    public Transform[] Square20 = Array.Empty<Transform>();
    public Transform[] Square16 = Array.Empty<Transform>();
    public Transform[] Square10 = Array.Empty<Transform>();
    public Transform[] LeftHalf = Array.Empty<Transform>();
    public Transform[] RightHalf = Array.Empty<Transform>();
    public Transform[] TriangleUp = Array.Empty<Transform>();
    public Transform[] TrianglDown = Array.Empty<Transform>();
    public Transform[] Circle = Array.Empty<Transform>();
    public FormationsStyles formation;
    public Transform[] requestedFormation = Array.Empty<Transform>();

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The slot array of a style, kept as the last request; an unknown style gives the last request's array.</summary>
    public Transform[] GetFormation(FormationsStyles x)
    {
        var slots = SlotsOf(x);
        if (slots != null) requestedFormation = slots;
        return requestedFormation;
    }

    /// <summary>The slot array of a style without asking for it (null for an unknown style).</summary>
    internal Transform[]? SlotsOf(FormationsStyles x) => x switch
    {
        FormationsStyles.Square20 => Square20,
        FormationsStyles.Square16 => Square16,
        FormationsStyles.Square10 => Square10,
        FormationsStyles.righthalf => RightHalf,
        FormationsStyles.lefthalf => LeftHalf,
        FormationsStyles.triangleup => TriangleUp,
        FormationsStyles.triangledown => TrianglDown,
        FormationsStyles.circle => Circle,
        _ => null,
    };
}
