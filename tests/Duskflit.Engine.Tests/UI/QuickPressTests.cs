/*
 * Scripts pointer, key and gamepad input between frames and checks in which frame it takes effect,
 * and whether a UI button or the world gets it. Build sets up the scene, steps one frame and hands
 * back the fixture with an Ui record. World.Update polls Input and logs what it sees, while the
 * button listeners log clicks, both stamped with the frame number. Tests therefore read
 * Time.FrameCount + 1 before stepping, to name the frame in which the input should show.
 */
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

/// <summary>Presses shorter than a frame, the default button of the panel in front, and the gamepad's buttons.</summary>
public sealed class QuickPressTests
{
    /// <summary>
    /// The middle of a 1280×720 screen, where the first front button lies. OffButton is clear of
    /// Back and Low as well.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 OffButton = new(100, 100);

    /// <summary>
    /// The order of the checks in Update is the order of the entries within one frame, and the
    /// expected arrays rely on it: down, up, fire, space, spaceup.
    /// </summary>
    private sealed class World : Behaviour
    {
        public readonly List<string> Seen = new();
        public override void Update()
        {
            int f = Time.FrameCount;
            if (Input.GetMouseButtonDown(0)) Seen.Add("down@" + f);
            if (Input.GetMouseButtonUp(0)) Seen.Add("up@" + f);
            if (Input.GetButtonDown("Fire1")) Seen.Add("fire@" + f);
            if (Input.GetKeyDown(Key.Space)) Seen.Add("space@" + f);
            if (Input.GetKeyUp(Key.Space)) Seen.Add("spaceup@" + f);
        }
    }

    private sealed class Ui
    {
        public World World = null!;
        public readonly List<string> Clicks = new();
    }

    /// <summary>A world behaviour, a back button, a lower panel with "Low", and a front panel with the given buttons.</summary>
    private static (EngineFixture, Ui) Build(params (string Name, bool Default, bool Live)[] front)
    {
        // Made before the fixture because the scene callback fills in its World and the listeners
        // write to its Clicks.
        var ui = new Ui();
        var f = new EngineFixture(() =>
        {
            new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            ui.World = new GameObject("world").AddComponent<World>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            Button Make(Transform parent, string name, Vector2 at)
            {
                var b = UIRect.Create(name, parent).Place(new Vector2(0.5f, 0.5f), at, new Vector2(200, 100)).GameObject.AddComponent<Button>();
                b.AddListener(() => ui.Clicks.Add(name + "@" + Time.FrameCount));
                return b;
            }
            Make(canvas.Transform, "Back", new Vector2(-500, 300)).RespondsToEscape = true;
            var low = UIRect.Create("LowPanel", canvas.Transform).Stretch();
            Make(low.Transform, "Low", new Vector2(0, -250)).IsDefault = true;
            // Added to the canvas after LowPanel, which is what puts it in front. It exists even
            // when no front buttons are given.
            var panel = UIRect.Create("FrontPanel", canvas.Transform).Stretch();
            for (int i = 0; i < front.Length; i++)
            {
                var (name, isDefault, live) = front[i];
                // Steps of 120 pixels with buttons 100 high leave a gap of 20, so they do not
                // overlap. The first one sits at the screen centre, under OnButton.
                var b = Make(panel.Transform, name, new Vector2(0, -i * 120));
                b.IsDefault = isDefault;
                b.Interactable = live;
            }
        });
        f.Step();
        return (f, ui);
    }

    [Fact]
    public void A_click_that_comes_and_goes_between_two_frames_is_a_tap_of_the_next_frame()
    {
        var (f, ui) = Build(("Play", false, true));
        using var fx = f;
        int next = Time.FrameCount + 1;
        f.Input.Tap(OffButton);
        f.Step();
        // Press and release both show in one frame. If only the held state were sampled once a
        // frame, the tap would be lost.
        Assert.Equal(new[] { $"down@{next}", $"up@{next}", $"fire@{next}" }, ui.World.Seen);
        // the same on a button: a whole click, and nothing reaches the world
        ui.World.Seen.Clear();
        f.Input.Tap(OnButton);
        f.Step();
        Assert.Equal(new[] { $"Play@{next + 1}" }, ui.Clicks);
        Assert.Empty(ui.World.Seen);
        // spent: the frame after sees nothing
        f.Step();
        Assert.Empty(ui.World.Seen);
        Assert.Single(ui.Clicks);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_end_the_old_press_and_start_the_new()
    {
        var (f, ui) = Build(("Play", false, true));
        using var fx = f;
        f.Input.PointerPosition = OnButton;
        f.Input.PointerHeld = true;
        f.Step();
        // Read after the first press has had its frame, so it names the frame that handles the
        // Tap. That frame must finish the old press with a click and leave the new one open, to
        // click one frame later.
        int frame = Time.FrameCount + 1;
        f.Input.Tap(OnButton); // let go and pressed again before the next frame, still held
        f.Step();
        Assert.Equal(new[] { $"Play@{frame}" }, ui.Clicks); // the first press's click
        f.Input.PointerHeld = false;
        f.Step();
        Assert.Equal(new[] { $"Play@{frame}", $"Play@{frame + 1}" }, ui.Clicks); // and the second's
    }

    [Fact]
    public void A_key_tapped_between_frames_is_down_and_up_in_the_next_frame()
    {
        var (f, ui) = Build();
        using var fx = f;
        // Low is a default button and would take Space, so its panel is hidden to let the key
        // through to the world.
        GameObject.Find("LowPanel")!.SetActive(false);
        int next = Time.FrameCount + 1;
        f.Input.TapKey(Key.Space);
        // Two frames are run although the entries belong to the first, which shows that the second
        // adds nothing.
        f.Step(2);
        Assert.Equal(new[] { $"fire@{next}", $"space@{next}", $"spaceup@{next}" }, ui.World.Seen);
    }

    [Theory]
    [InlineData("the front panel's first live default", "Low", new[] { "Revive:d:dead", "Retry:d:live", "Home:d:live" }, "Retry")]
    [InlineData("no default in front: the panel behind", "Low", new[] { "Plain:-:live" }, "Low")]
    [InlineData("every default in front dead: the panel behind", "Low", new[] { "Revive:d:dead" }, "Low")]
    public void Enter_and_space_press_the_default_button_of_the_panel_in_front(string row, string _, string[] front, string expected)
    {
        _ = row;
        // Each entry is name, default mark and live mark: "Revive:d:dead" becomes ("Revive", true,
        // false), a default that cannot be pressed.
        var buttons = System.Array.ConvertAll(front, s =>
        {
            var p = s.Split(':');
            return (p[0], p[1] == "d", p[2] == "live");
        });
        foreach (var key in new[] { Key.Enter, Key.Space, Key.PadA })
        {
            // Each key gets a fresh engine, disposed at the end of its turn of the loop, so clicks
            // do not carry over.
            var (f, ui) = Build(buttons);
            using var fx = f;
            int next = Time.FrameCount + 1;
            f.Input.Hold(key);
            // Held for three frames and then released, yet one click is expected, in the first
            // frame: neither holding nor letting go may click again.
            f.Step(3);
            f.Input.Release(key);
            f.Step();
            Assert.Equal(new[] { $"{expected}@{next}" }, ui.Clicks);
            // the key went to the button: the world neither flaps nor sees it
            Assert.Empty(ui.World.Seen);
        }
    }

    [Fact]
    public void A_pop_up_over_the_panel_keeps_enter_from_pressing_the_buttons_behind_it()
    {
        var (f, ui) = Build(("Retry", true, true));
        using var fx = f;
        // a purchase pop-up without a default button opens over the game-over panel: a dimmed layer taking presses
        var canvas = GameObject.Find("Canvas")!;
        var popUp = UIRect.Create("PopUp", canvas.Transform).Stretch();
        // The pop-up has no button of its own. As a stretched raycast target added last, it covers
        // both panels, and that alone must stop Enter from reaching Retry or Low.
        popUp.GameObject.AddComponent<Image>(i => i.RaycastTarget = true);
        f.Step();
        f.Input.TapKey(Key.Enter);
        f.Step();
        Assert.Empty(ui.Clicks);
        popUp.GameObject.SetActive(false);
        f.Input.TapKey(Key.Enter);
        f.Step();
        Assert.Single(ui.Clicks, c => c.StartsWith("Retry@"));
    }

    [Fact]
    public void Without_a_default_button_space_stays_the_worlds_and_esc_or_the_gamepad_presses_back()
    {
        var (f, ui) = Build();
        using var fx = f;
        GameObject.Find("LowPanel")!.SetActive(false);
        int next = Time.FrameCount + 1;
        f.Input.TapKey(Key.Space);
        f.Step();
        Assert.Contains($"fire@{next}", ui.World.Seen);
        Assert.Empty(ui.Clicks);
        // Each key is held for two frames and must still click once, so three keys make three
        // clicks.
        foreach (var key in new[] { Key.Escape, Key.PadB, Key.PadStart })
        {
            f.Input.Hold(key);
            f.Step(2);
            f.Input.Release(key);
            f.Step();
        }
        Assert.Equal(3, ui.Clicks.FindAll(c => c.StartsWith("Back@")).Count);
    }

    /// <summary>
    /// In the second row the valid part goes too: x gives 0, not 3 clamped to 1, because y is NaN.
    /// In the third, -0.5 from the stick and -1 from the key make -1.5, clamped to -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f, false, 0.5f, 0.25f)]   // the stick alone: its value
    [InlineData(3f, float.NaN, false, 0f, 0f)]      // a broken reading is ignored
    [InlineData(-0.5f, 1f, true, -1f, 1f)]          // with the Left key held: added, then clamped
    public void The_gamepad_stick_feeds_the_axes(float x, float y, bool leftKey, float expectH, float expectV)
    {
        // 99 is no possible axis value, so the test fails if the probe does not run.
        float h = 99, v = 99;
        using var f = new EngineFixture(() => new GameObject("k").AddComponent<Probe>(p => p.OnUpdate = _ =>
        {
            h = Input.GetAxisRaw("Horizontal");
            v = Input.GetAxisRaw("Vertical");
        }));
        f.Input.Stick = new Vector2(x, y);
        if (leftKey) f.Input.Hold(Key.Left);
        f.Step(2);
        Assert.Equal(expectH, h, 3);
        Assert.Equal(expectV, v, 3);
    }
}
