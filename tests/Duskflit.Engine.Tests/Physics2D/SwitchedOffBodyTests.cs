using System.Numerics;
using Duskflit.Engine;
using Xunit;
using Physics = Duskflit.Engine.Physics2D;

namespace Duskflit.Engine.Tests.Physics2D;

/// <summary>
/// A switched-off body keeps its fixtures until it comes back; what its colliders did meanwhile must still count
/// when it does.
/// </summary>
public sealed class SwitchedOffBodyTests
{
    public enum Case { BodyOffColliderOn, ColliderOffBodyOn, ResizedWhileOff, MadeTriggerWhileOff, RecycledAfterGrowing }

    [Theory]
    [InlineData(Case.BodyOffColliderOn)]
    [InlineData(Case.ColliderOffBodyOn)]
    [InlineData(Case.ResizedWhileOff)]
    [InlineData(Case.MadeTriggerWhileOff)]
    [InlineData(Case.RecycledAfterGrowing)]
    public void What_a_collider_did_while_its_body_was_off_counts_when_the_body_comes_back(Case change)
    {
        ContactProbe? rock = null;
        using var f = new EngineFixture(() =>
        {
            // a static solid rock two units right of the mote, out of its reach
            var r = Kit.Object("Rock", 2f, 0f);
            r.Box(1f, 1f);
            rock = r.Probe();
        });
        f.Fixed();
        var template = new Template("Mote", () =>
        {
            var go = new GameObject("Mote");
            go.Body(RigidbodyType2D.Kinematic, 0f);
            go.Circle(0.5f);
            return go;
        });
        var mote = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var rb = mote.GetComponent<Rigidbody2D>()!;
        var circle = mote.GetComponent<CircleCollider2D>()!;
        f.Fixed(2);
        Assert.Same(circle, Physics.OverlapPoint(new Vector2(0.3f, 0f)));

        switch (change)
        {
            case Case.BodyOffColliderOn:
                // the collider stays in the world on a static body of its own, and goes where its object goes
                rb.Enabled = false;
                mote.Transform.Position = new Vector3(-5f, 0f, 0f);
                f.Fixed(2);
                Assert.Same(circle, Physics.OverlapPoint(new Vector2(-5f, 0f)));
                Assert.Null(Physics.OverlapPoint(Vector2.Zero));
                break;
            case Case.ColliderOffBodyOn:
                rb.Enabled = false;
                circle.Enabled = false;
                f.Fixed();
                rb.Enabled = true;
                f.Fixed(2);
                Assert.Null(Physics.OverlapPoint(Vector2.Zero));
                // nothing of it is left to stand on
                var ball = Kit.Object("Ball", 0f, 1.5f).Body(RigidbodyType2D.Dynamic).GameObject.Circle(0.25f).GameObject.Probe();
                f.Fixed(40);
                Assert.Empty(ball.Heard);
                Assert.True(ball.Transform.Position.Y < -1f);
                break;
            case Case.ResizedWhileOff:
                mote.SetActive(false);
                circle.Radius = 1.8f;
                f.Fixed();
                mote.SetActive(true);
                f.Fixed(2);
                Assert.Same(circle, Physics.OverlapPoint(new Vector2(1.3f, 0f)));
                break;
            case Case.MadeTriggerWhileOff:
                mote.SetActive(false);
                circle.IsTrigger = true;
                circle.Radius = 1.8f;
                f.Fixed();
                mote.SetActive(true);
                f.Fixed(2);
                Assert.Equal(new[] { "enter:Mote(Clone)" }, rock!.Heard);   // as a solid it touched nothing: two bodies that are not dynamic
                break;
            case Case.RecycledAfterGrowing:
                circle.Radius = 1.8f;
                f.Fixed(2);
                Assert.Same(circle, Physics.OverlapPoint(new Vector2(1.3f, 0f)));
                GameObject.Destroy(mote);
                f.Fixed();
                Assert.Same(mote, GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity));
                f.Fixed(2);
                // back with its birth size, in the library's shape as in the component
                Assert.Null(Physics.OverlapPoint(new Vector2(1.3f, 0f)));
                Assert.Same(circle, Physics.OverlapPoint(new Vector2(0.3f, 0f)));
                break;
        }
    }

    [Fact]
    public void Bodies_taken_out_of_the_library_world_while_off_bring_their_fixtures_back_or_give_them_up()
    {
        using var f = new EngineFixture(() => { });
        f.Fixed();
        var motes = new GameObject[300];
        for (int i = 0; i < motes.Length; i++)
        {
            motes[i] = Kit.Object("Mote" + i, 1000f + i * 3f, 0f);
            motes[i].Body(RigidbodyType2D.Kinematic, 0f);
            motes[i].Circle(0.5f);
        }
        f.Fixed();
        foreach (var m in motes) m.SetActive(false);
        f.Fixed(2);
        Assert.True(f.Engine.Physics2D.LibraryBodyCount < 10, $"{f.Engine.Physics2D.LibraryBodyCount} bodies left in the step");

        // one comes back where it was moved while off, with its fixture
        motes[0].Transform.Position = new Vector3(5f, 0f, 0f);
        motes[0].SetActive(true);
        // another comes back without its body: its collider stays, on a static body of its own
        motes[1].GetComponent<Rigidbody2D>()!.Enabled = false;
        motes[1].Transform.Position = new Vector3(-5f, 0f, 0f);
        motes[1].SetActive(true);
        f.Fixed(2);
        Assert.Same(motes[0], Physics.OverlapPoint(new Vector2(5f, 0f))?.GameObject);
        Assert.Same(motes[1], Physics.OverlapPoint(new Vector2(-5f, 0f))?.GameObject);
        Assert.Null(Physics.OverlapPoint(new Vector2(1003f, 0f)));
    }
}
