/*
 * Checks the geometry of the hunt's meshes on their data, without a scene. One test builds
 * primitives with the mesh builder and proves from each triangle's winding that it faces away from
 * the shape's centre. The other fetches the finished models under a time limit, then checks that
 * indices, normals and colours agree with the vertices and that hunter and doctor face the right
 * way.
 */
using System;
using System.Diagnostics;
using System.Numerics;
using Duskflit.Engine;
using Duskflit.Game.VirusHunt;
using Xunit;

namespace Duskflit.Game.Tests.VirusHunt;

public sealed class HuntArtTests
{
    [Fact]
    public void Primitives_FaceOutward()
    {
        var centre = new Vector3(1, 2, 3);
        // The test below needs the centre to lie inside each convex shape. The leaning frustum
        // still holds it: its axis passes 0.15 beside the centre at half height, where the radius
        // is 0.35.
        var parts = new (string Name, Mesh Mesh)[]
        {
            ("box", new HuntArt.MeshBuilder().Box(centre, new Vector3(1, 2, 3), Color.White, GameMath.Euler(10, 20, 30)).Build("b")),
            ("ellipsoid", new HuntArt.MeshBuilder().Ellipsoid(centre, new Vector3(0.5f, 1f, 2f), 9, 6, Color.White).Build("e")),
            ("frustum", new HuntArt.MeshBuilder().Frustum(centre - Vector3.UnitY, centre + new Vector3(0.3f, 1, 0), 0.5f, 0.2f, 7, Color.White).Build("f")),
            ("octahedron", new HuntArt.MeshBuilder().Octahedron(centre, 1f, Color.White).Build("o")),
        };
        foreach (var (name, mesh) in parts)
        {
            Assert.True(mesh.Indices.Length > 0, name);
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = mesh.Vertices[mesh.Indices[i]];
                var b = mesh.Vertices[mesh.Indices[i + 1]];
                var c = mesh.Vertices[mesh.Indices[i + 2]];
                // The cross product follows the winding order, so swapping two indices turns it
                // round and makes the next dot product negative.
                var n = Vector3.Cross(b - a, c - a);
                Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f, $"{name} triangle {i / 3} faces inward");
                // The stored normal must match the face's own within about 2.6 degrees, so normals
                // smoothed across faces would fail.
                Assert.True(Vector3.Dot(Vector3.Normalize(n), mesh.Normals[mesh.Indices[i]]) > 0.999f, $"{name} normal {i / 3}");
            }
        }
    }

    [Fact]
    public void EveryHuntMesh_IsWellFormed_AndQuickToBuild()
    {
        var clock = Stopwatch.StartNew();
        var meshes = new[]
        {
            HuntArt.Hunter, HuntArt.VirusCore(false), HuntArt.VirusCore(true), HuntArt.VirusSpikes(false), HuntArt.VirusSpikes(true),
            HuntArt.Doctor, HuntArt.DoctorSign, HuntArt.Floor, HuntArt.BurstRing, HuntArt.Orb, HuntArt.Shard, HuntArt.Star,
            HuntArt.Shadow, HuntArt.Wall(new Vector3(40, 1.6f, 1)), HuntArt.Crate(new Vector3(3, 1.6f, 3)), HuntArt.Pillar(1f, 3.2f),
        };
        // Read before the loops, so the checks themselves do not count towards the limit.
        Assert.True(clock.ElapsedMilliseconds < 500, $"{clock.ElapsedMilliseconds} ms");
        foreach (var m in meshes)
        {
            Assert.Equal(0, m.Indices.Length % 3);
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.Equal(m.Vertices.Length, m.Colors!.Length);
            foreach (var i in m.Indices) Assert.InRange(i, 0, m.Vertices.Length - 1);
            foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        }
        // the hunter's horn points the way it walks (-Z), the doctor's cross faces the camera (+Z)
        Assert.True(MinZ(HuntArt.Hunter) < -0.85f);
        var doctor = HuntArt.Doctor;
        int red = 0;
        for (int i = 0; i < doctor.Vertices.Length; i++)
        {
            if (doctor.Colors![i] != HuntArt.CrossRed) continue;
            red++;
            Assert.True(doctor.Vertices[i].Z > 0.3f);
        }
        // Without this, a doctor with no red vertex would pass the loop unchecked.
        Assert.True(red > 0);
    }

    private static float MinZ(Mesh m)
    {
        // A mesh without vertices returns this start value, which fails the horn check.
        float z = float.MaxValue;
        foreach (var v in m.Vertices) z = MathF.Min(z, v.Z);
        return z;
    }

}
