/*
 * Tests shape overlap on circles and boxes with known geometry, building each pair from the
 * theory's row and asking in both argument orders.
 */
using System;
using Duskflit.Engine;
using Xunit;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using APolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Duskflit.Engine.Tests.Physics2D;

/// <summary>
/// Several rows defeat a plain bounding-box test. A circle at (0.9, 0.9) lies about 0.57 from the
/// box corner at (0.5, 0.5), beyond its radius of 0.5, though the bounds overlap. A box turned by
/// 45 degrees reaches about 0.71 along x, so a circle at 1.15 touches it but would miss an unturned
/// one.
/// </summary>
public sealed class ShapeOverlapTests
{
    // Shapes: "c" = circle of radius 0.5, "b" = 1×1 box; each placed at (x, y) turned by a degrees.
    [Theory]
    [InlineData("circles touching", "c", 0, 0, 0, "c", 1.0f, 0, 0, true)]
    [InlineData("circles apart", "c", 0, 0, 0, "c", 1.01f, 0, 0, false)]
    [InlineData("circle on a box face", "b", 0, 0, 0, "c", 0.99f, 0.2f, 0, true)]
    [InlineData("circle off a box corner", "b", 0, 0, 0, "c", 0.9f, 0.9f, 0, false)]
    [InlineData("circle at a turned box corner", "b", 0, 0, 45, "c", 1.15f, 0, 0, true)]
    [InlineData("circle inside a box", "c", 0.1f, 0.1f, 0, "b", 0, 0, 0, true)]
    [InlineData("boxes overlapping", "b", 0, 0, 0, "b", 0.9f, 0.9f, 0, true)]
    [InlineData("turned box clear of a box", "b", 0, 0, 0, "b", 1.15f, 1.15f, 45, false)]
    [InlineData("turned box corner in a box", "b", 0, 0, 0, "b", 1.1f, 0, 45, true)]
    public void Overlap_matches_the_geometry(string name, string a, float ax, float ay, float aDeg,
        string b, float bx, float by, float bDeg, bool expected)
    {
        _ = name;
        var xa = new AXf(new AVec(ax, ay), aDeg * MathF.PI / 180f);
        var xb = new AXf(new AVec(bx, by), bDeg * MathF.PI / 180f);
        Assert.Equal(expected, ShapeOverlap.Test(Make(a), ref xa, Make(b), ref xb));
        // The swapped call must agree, so a mixed pair is tested with the circle first and with
        // the box first.
        Assert.Equal(expected, ShapeOverlap.Test(Make(b), ref xb, Make(a), ref xa));
    }

    /// <summary>
    /// CreateRectangle takes half extents, so 0.5 gives a box one unit wide.
    /// </summary>
    private static AShape Make(string kind) => kind == "c"
        ? new ACircle(0.5f, 1f)
        : new APolygon(APolygonTools.CreateRectangle(0.5f, 0.5f), 1f);
}
