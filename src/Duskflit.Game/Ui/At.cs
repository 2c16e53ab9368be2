using System.Numerics;

namespace Duskflit.Game.Ui;

/// <summary>
/// Where a UI element sits in its parent, in reference pixels (1280 x 720, origin bottom left): an anchor point of
/// the parent, an offset from it and a size. The pivot is the anchor unless given, so an element anchored at the
/// top right grows down and to the left from its offset. <see cref="Fill"/> covers the whole parent; <see cref="AcrossBottom"/>
/// and <see cref="AcrossTop"/> span its whole width, whatever that is, at a fixed height.
/// </summary>
public readonly record struct At(Vector2 Anchor, Vector2 Position, Vector2 Size, Vector2 Pivot, bool Stretch = false, bool AcrossWidth = false)
{
    public static readonly Vector2 TopLeftPoint = new(0f, 1f);
    public static readonly Vector2 TopPoint = new(0.5f, 1f);
    public static readonly Vector2 TopRightPoint = new(1f, 1f);
    public static readonly Vector2 LeftPoint = new(0f, 0.5f);
    public static readonly Vector2 CentrePoint = new(0.5f, 0.5f);
    public static readonly Vector2 RightPoint = new(1f, 0.5f);
    public static readonly Vector2 BottomLeftPoint = new(0f, 0f);
    public static readonly Vector2 BottomPoint = new(0.5f, 0f);
    public static readonly Vector2 BottomRightPoint = new(1f, 0f);

    /// <summary>The whole of the parent.</summary>
    public static At Fill => new(Vector2.Zero, Vector2.Zero, Vector2.Zero, CentrePoint, true);

    /// <summary>A strip along the parent's bottom edge, as wide as the parent, raised by y.</summary>
    public static At AcrossBottom(float y, float h) => Across(0f, y, h);

    /// <summary>A strip along the parent's top edge, as wide as the parent, moved by y (negative is down).</summary>
    public static At AcrossTop(float y, float h) => Across(1f, y, h);

    private static At Across(float edge, float y, float h) =>
        new(new Vector2(0.5f, edge), new Vector2(0f, y), new Vector2(0f, h), new Vector2(0.5f, edge), AcrossWidth: true);

    /// <summary>Any anchor point of the parent (x and y in 0..1).</summary>
    public static At Point(Vector2 anchor, float x, float y, float w, float h, Vector2? pivot = null) =>
        new(anchor, new Vector2(x, y), new Vector2(w, h), pivot ?? anchor);

    public static At TopLeft(float x, float y, float w, float h) => Point(TopLeftPoint, x, y, w, h);
    public static At Top(float x, float y, float w, float h) => Point(TopPoint, x, y, w, h);
    public static At TopRight(float x, float y, float w, float h) => Point(TopRightPoint, x, y, w, h);
    public static At Left(float x, float y, float w, float h) => Point(LeftPoint, x, y, w, h);
    public static At Centre(float x, float y, float w, float h) => Point(CentrePoint, x, y, w, h);
    public static At Right(float x, float y, float w, float h) => Point(RightPoint, x, y, w, h);
    public static At BottomLeft(float x, float y, float w, float h) => Point(BottomLeftPoint, x, y, w, h);
    public static At Bottom(float x, float y, float w, float h) => Point(BottomPoint, x, y, w, h);
    public static At BottomRight(float x, float y, float w, float h) => Point(BottomRightPoint, x, y, w, h);

    /// <summary>The same place moved by (dx, dy).</summary>
    public At Moved(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };
}
