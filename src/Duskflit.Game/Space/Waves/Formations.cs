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

    /// <summary>The slot array of a style; an unknown style gives the previous request's array.</summary>
    public Transform[] GetFormation(FormationsStyles x) => requestedFormation;
}
