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
        switch (x)
        {
            case FormationsStyles.Square20: requestedFormation = Square20; break;
            case FormationsStyles.Square16: requestedFormation = Square16; break;
            case FormationsStyles.Square10: requestedFormation = Square10; break;
            case FormationsStyles.righthalf: requestedFormation = RightHalf; break;
            case FormationsStyles.lefthalf: requestedFormation = LeftHalf; break;
            case FormationsStyles.triangleup: requestedFormation = TriangleUp; break;
            case FormationsStyles.triangledown: requestedFormation = TrianglDown; break;
            case FormationsStyles.circle: requestedFormation = Circle; break;
        }
        return requestedFormation;
    }
}
