/*
 * Answers only whether two placed shapes meet, giving no contact point or depth. Test picks the
 * method by shape types: circles compare centre distance, a circle and a polygon are compared in
 * the polygon's local frame, and two polygons search each other's edge normals in world space. No
 * state is kept between calls, and the transforms passed by ref are only read.
 */
using System;
using System.Runtime.CompilerServices;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Duskflit.Engine;

/// <summary>
/// Overlap of two circle or convex polygon shapes, touching included. The library's own test allocates on every
/// call, and the trigger pass runs it every fixed step.
/// </summary>
internal static class ShapeOverlap
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Test(AShape a, ref AXf xa, AShape b, ref AXf xb)
    {
        switch (a)
        {
            case ACircle ca when b is ACircle cb:
                {
                    AVec pa = Apply(ref xa, ca.Position), pb = Apply(ref xb, cb.Position);
                    float r = ca.Radius + cb.Radius;
                    return DistSq(pa, pb) <= r * r;
                }
            case APolygon pa when b is ACircle cb:
                return PolygonCircle(pa, ref xa, Apply(ref xb, cb.Position), cb.Radius);
            case ACircle ca when b is APolygon pb:
                return PolygonCircle(pb, ref xb, Apply(ref xa, ca.Position), ca.Radius);
            case APolygon pa when b is APolygon pb:
                // Both orders are needed, since the separating axis may belong to just one
                // polygon. A square of half-size 1 at the origin finds none against a diamond of
                // half-diagonal 1 at (1.75, 1.75), but the diamond's slanted face does.
                return !Separates(pa, ref xa, pb, ref xb) && !Separates(pb, ref xb, pa, ref xa);
            default:
                return false;
        }
    }

    /// <summary>Closest-feature test of a circle (world centre) against a convex polygon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool PolygonCircle(APolygon poly, ref AXf xf, AVec centre, float radius)
    {
        // A transform only turns and shifts, so the radius holds in the local frame and the stored
        // vertices and normals serve unchanged.
        AVec c = Unapply(ref xf, centre);
        var verts = poly.Vertices;
        var normals = poly.Normals;
        int n = verts.Count;
        int best = 0;
        float separation = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            float s = Dot(normals[i], Sub(c, verts[i]));
            if (s > radius) return false;
            if (s > separation)
            {
                separation = s;
                best = i;
            }
        }
        if (separation <= 0f) return true;   // centre inside
        AVec v1 = verts[best], v2 = verts[(best + 1) % n];
        // Past an edge's end the corner is nearest, not the face. With a square of half-size 1,
        // centre (1.6, 1.6) and radius 0.7, the face distance 0.6 passes, yet the corner's squared
        // distance 0.72 exceeds 0.49.
        if (Dot(Sub(c, v1), Sub(v2, v1)) <= 0f) return DistSq(c, v1) <= radius * radius;
        if (Dot(Sub(c, v2), Sub(v1, v2)) <= 0f) return DistSq(c, v2) <= radius * radius;
        return true;   // the face separation is within the radius
    }

    /// <summary>True when one of a's edge normals is a separating axis against b.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Separates(APolygon a, ref AXf xa, APolygon b, ref AXf xb)
    {
        var va = a.Vertices;
        var na = a.Normals;
        var vb = b.Vertices;
        for (int i = 0; i < va.Count; i++)
        {
            AVec normal = Rotate(ref xa, na[i]);
            AVec origin = Apply(ref xa, va[i]);
            float min = float.PositiveInfinity;
            for (int j = 0; j < vb.Count; j++)
                min = MathF.Min(min, Dot(normal, Sub(Apply(ref xb, vb[j]), origin)));
            // The minimum is b's deepest vertex relative to this face; zero means touching, which
            // must not count as separated.
            if (min > 0f) return true;
        }
        return false;
    }

    private static AVec Rotate(ref AXf xf, AVec v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);

    private static AVec Apply(ref AXf xf, AVec v)
    {
        AVec r = Rotate(ref xf, v);
        return new AVec(r.X + xf.p.X, r.Y + xf.p.Y);
    }

    /// <summary>
    /// Undoes Apply in reverse order: shift back first, then turn by the opposite angle. This
    /// relies on q having unit length.
    /// </summary>
    private static AVec Unapply(ref AXf xf, AVec v)
    {
        float x = v.X - xf.p.X, y = v.Y - xf.p.Y;
        return new AVec(xf.q.R * x + xf.q.i * y, -xf.q.i * x + xf.q.R * y);
    }

    private static AVec Sub(AVec a, AVec b) => new(a.X - b.X, a.Y - b.Y);
    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
    private static float DistSq(AVec a, AVec b) => Dot(Sub(a, b), Sub(a, b));
}
