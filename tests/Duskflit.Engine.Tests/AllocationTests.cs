/*
 * Holds the engine to zero managed allocations per frame once a scene is running. Each test builds
 * a scene through the fixture, runs it long enough to pay the start-up costs, then reads the
 * thread's allocation counter before and after more frames. The first test covers a broad mix of
 * coroutines, repeating calls, animation, UI and input; the second covers an animator that is
 * first shown after the scene has settled. The test's own helpers must not allocate inside the
 * measured stretch either, or they would be counted.
 */
using System;
using System.Collections;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

/// <summary>
/// The counter used here covers the current thread only, so bytes allocated on another thread do
/// not show up in these tests.
/// </summary>
public sealed class AllocationTests
{
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// One wait object serves each pass of the loop; creating it inside Loop would allocate on
        /// every pass and fail the test.
        /// </summary>
        private readonly WaitForSeconds pause = new(0.1f);
        private readonly WaitUntil ready;
        private float speed = 1f;
        public int Ticks, Loops;

        /// <summary>
        /// Turns the method into a delegate once, here, so that yielding the wait later creates
        /// nothing.
        /// </summary>
        public Mover() => ready = new WaitUntil(IsReady);
        private bool IsReady() => Ticks > 0;

        public override void Start()
        {
            StartCoroutine(Loop());
            InvokeRepeating(nameof(Tick), 0.05f, 0.05f);
        }

        public override void Update() => Transform.Translate(speed * Time.DeltaTime, 0f, 0f);
        /// <summary>
        /// Climbs from 1 to 2 by 0.01 a fixed step, reaching its limit after 100 steps, which is 2
        /// s of game time at 0.02 s a step.
        /// </summary>
        public override void FixedUpdate() => speed = GameMath.MoveTowards(speed, 2f, 0.01f);
        public override void LateUpdate() => Transform.Rotate(0f, 0f, 1f);

        private IEnumerator Loop()
        {
            while (true)
            {
                // The three yields take the scheduler through a timed wait, a plain next-frame
                // wait and a condition wait in turn; the loop is counted only after all three.
                yield return pause;
                yield return null;
                yield return ready;
                Loops++;
            }
        }

        private void Tick() => Ticks++;
        /// <summary>
        /// Target of the clip's event at 0.25 s. Adding zero lets the event call a real method
        /// while leaving the loop count, which is asserted later, to Loop alone.
        /// </summary>
        public void Beat() => Loops += 0;
    }

    [Fact]
    public void A_small_running_scene_allocates_nothing_per_frame()
    {
        Mover? first = null;
        using var f = new EngineFixture(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            first = new GameObject("a").AddComponent<Mover>();
            var b = new GameObject("b");
            b.AddComponent<Mover>();
            b.AddComponent<SpriteRenderer>();
            var child = new GameObject("c", b.Transform);
            child.AddComponent<Mover>();
            var anim = child.AddComponent<Animator>();
            var ctl = new AnimatorController();
            ctl.AddState(new AnimationClip("Spin", 0.5f, true)
                .Track("", AnimProperty.ScaleX, new Keyframe(0, 1), new Keyframe(0.5f, 2))
                .Track("Wing/Tip", AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.5f, 0)) // a part this object lacks
                .Event(0.25f, nameof(Mover.Beat)));
            anim.Controller = ctl;

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            UIRect.Create("Button", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100))
                .GameObject.AddComponent<Button>().AddListener(static () => { });
        });
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // the pointer hovers, presses the button, presses the world; a key goes down and up
                f.Input.PointerPosition = (i / 20) % 2 == 0 ? new Vector2(640, 360) : new Vector2(50, 50);
                // Held for the first three frames of each ten, while the position changes every
                // twenty. Frames 0 to 39 thus give two presses at (640, 360) and then two at (50,
                // 50).
                f.Input.PointerHeld = i % 10 < 3;
                // Space is down for one frame in seven, so presses and releases both occur many
                // times within the 300 measured frames.
                if (i % 7 == 0) f.Input.Hold(Key.Space);
                else f.Input.Release(Key.Space);
                f.Step();
            }
        }
        Run(60); // warm-up: starts, first waits, caches, JIT

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against a scene that allocates nothing because it does nothing: 360 frames of
        // 1/60 s are 6 s, or about 120 ticks at 0.05 s. The interpolated message allocates even
        // when the check holds, so the byte count is taken above it.
        Assert.True(first!.Loops > 10 && first.Ticks > 100, $"the scene ran: {first.Loops} loops, {first.Ticks} ticks");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void An_animator_first_shown_in_a_running_scene_allocates_nothing()
    {
        GameObject? fade = null;
        var controller = new AnimatorController();
        controller.AddState(new AnimationClip("fade", 1f, false).Track("", AnimProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(1f, 1f)));
        using var f = new EngineFixture(() =>
        {
            // 18 animators running, then a 19th shown: one more than the copied list held
            for (int i = 0; i < 18; i++) new GameObject("spinner" + i).AddComponent<Animator>(a => a.Controller = controller);
            fade = new GameObject("fade");
            fade.AddComponent<Animator>(a => a.Controller = controller);
            fade.SetActive(false);
        });
        f.Step(30);
        // Looked up before the first reading, so the measured stretch holds only the showing, the
        // Play call and three frames.
        var anim = fade!.GetComponent<Animator>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        fade.SetActive(true);
        anim.Play("fade");
        f.Step(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fade.Transform.LocalScale.X > 0f, "the shown animator did not play");
    }
}
