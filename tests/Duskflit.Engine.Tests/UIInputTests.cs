/*
 * Tests who receives a pointer press or a key: the UI on a canvas, a text field that has taken the
 * keyboard, or the world behind them. A test builds a small scene inside an EngineFixture, sets
 * the fixture's pointer or keys, then steps frames to deliver that input. Recorders in the scene
 * write what reached them into lists, which the asserts compare in order. Time.FrameCount is
 * static, so an expected frame is worked out as the current count plus one, just before the step
 * that delivers the input.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Duskflit.Engine;
using Xunit;

namespace Duskflit.Engine.Tests;

public sealed class UIInputTests
{
    private static readonly Vector2 OnButton = new(640, 360);   // the button is 200×100 at the centre of 1280×720
    /// <summary>
    /// Outside the button, which spans x 540 to 740 and y 310 to 410, so in the scene from Build a
    /// press here meets no UI.
    /// </summary>
    private static readonly Vector2 OffButton = new(100, 100);

    /// <summary>What the world saw of the pointer, a frame at a time.</summary>
    private sealed class World : Behaviour
    {
        /// <summary>
        /// Entries read kind@frame. Within one frame they follow the order of the checks in Update,
        /// so a press that reaches the world gives down, held, fire.
        /// </summary>
        public readonly List<string> Seen = new();
        /// <summary>
        /// Counted apart from Seen because the callback and the polled input are two routes to the
        /// world, and a press must be kept from both.
        /// </summary>
        public int PointerDowns;
        public override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Seen.Add("down@" + Time.FrameCount);
            if (Input.GetMouseButton(0)) Seen.Add("held@" + Time.FrameCount);
            if (Input.GetMouseButtonUp(0)) Seen.Add("up@" + Time.FrameCount);
            // A pointer press also counts as Fire1, so a press taken by the UI has to be hidden
            // under this name too.
            if (Input.GetButtonDown("Fire1")) Seen.Add("fire@" + Time.FrameCount);
        }
        public override void OnPointerDown() => PointerDowns++;
    }

    /// <summary>
    /// The fixture's callback fills in the null! fields, so read them only after Build has
    /// returned.
    /// </summary>
    private sealed class Scene
    {
        public Button Button = null!;
        public World World = null!;
        /// <summary>
        /// Holds frame numbers instead of a count, so a test can tell a click made on the press
        /// from one made on the release.
        /// </summary>
        public readonly List<int> Clicks = new();
    }

    /// <summary>
    /// Puts one centred button on a canvas in front of a world object and runs a frame. The click
    /// recorder is attached before setup is called, so a listener added by setup comes second in
    /// the list.
    /// </summary>
    private static (EngineFixture, Scene) Build(Action<Button>? setup = null)
    {
        var s = new Scene();
        var f = new EngineFixture(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            s.World = new GameObject("world").AddComponent<World>();
            // a tappable world object right behind the button
            s.World.GameObject.AddComponent<BoxCollider2D>(b => b.Size = new Vector2(100, 100));

            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            var rect = UIRect.Create("Play", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            s.Button = rect.GameObject.AddComponent<Button>();
            s.Button.AddListener(() => s.Clicks.Add(Time.FrameCount));
            setup?.Invoke(s.Button);
        });
        f.Step();
        return (f, s);
    }

    /// <summary>
    /// Runs exactly one frame with the pointer at the given place. Down and up are not set here:
    /// they come from held differing from the frame before, so a tap takes two calls, true and then
    /// false.
    /// </summary>
    private static void Press(EngineFixture f, Vector2 at, bool held)
    {
        f.Input.PointerPosition = at;
        f.Input.PointerHeld = held;
        f.Step();
    }

    /// <summary>
    /// clickFrame is a code, not an offset: -1 means no click, 0 a click on the press frame, 1 a
    /// click on the release. With the press on frame N, the pointer is still held on N+1 and let go
    /// on N+2, so code 1 expects N+2 in Clicks.
    /// </summary>
    [Theory]
    [InlineData("tap on the button", true, true, false, 1)]
    [InlineData("release off the button", true, false, false, -1)]
    [InlineData("fire on press", true, true, true, 0)]
    [InlineData("fire on press, release off", true, false, true, 0)]
    public void A_press_on_a_button_clicks_it_and_never_reaches_the_world(string row, bool pressOn, bool releaseOn, bool fireOnPress,
        int clickFrame)
    {
        // The row text only names the case in the test report.
        _ = row;
        var (f, s) = Build(b => b.FireOnPress = fireOnPress);
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the fixture when the test ends.
        using var fx = f;
        int press = Time.FrameCount + 1;
        Press(f, pressOn ? OnButton : OffButton, true);
        Assert.True(s.Button.Pressed);
        Press(f, pressOn ? OnButton : OffButton, true);
        Press(f, releaseOn ? OnButton : OffButton, false);
        f.Step();

        Assert.Equal(clickFrame < 0 ? Array.Empty<int>() : new[] { press + (clickFrame == 0 ? 0 : 2) }, s.Clicks);
        // An empty list also rules out up@: the release is withheld from the world along with the
        // press, even when it happens off the button.
        Assert.Empty(s.World.Seen);
        Assert.Equal(0, s.World.PointerDowns);
        Assert.False(s.Button.Pressed);
    }

    [Fact]
    public void A_press_beside_the_button_reaches_the_world_and_clicks_nothing()
    {
        var (f, s) = Build();
        using var fx = f;
        int press = Time.FrameCount + 1;
        Press(f, OffButton, true);
        Press(f, OnButton, false); // released over the button: it was not pressed there
        Assert.Empty(s.Clicks);
        // The press frame gives three entries and the release frame only up, since held is already
        // false by then.
        Assert.Equal(new[] { $"down@{press}", $"held@{press}", $"fire@{press}", $"up@{press + 1}" }, s.World.Seen);
    }

    [Fact]
    public void A_press_on_a_button_that_is_not_interactable_is_still_kept_from_the_world()
    {
        var (f, s) = Build(b => b.Interactable = false);
        using var fx = f;
        Press(f, OnButton, true);
        Press(f, OnButton, false);
        Assert.Empty(s.Clicks);
        // Being unable to click does not make the button transparent to presses. Compare the next
        // test, where deactivating its object lets the press through.
        Assert.Empty(s.World.Seen);
    }

    [Fact]
    public void An_inactive_button_takes_no_press()
    {
        var (f, s) = Build();
        using var fx = f;
        s.Button.GameObject.SetActive(false);
        Press(f, OnButton, true);
        Press(f, OnButton, false);
        Assert.Empty(s.Clicks);
        // Only the down entry matters here: it shows that the press went past the inactive button
        // to the world.
        Assert.Contains(s.World.Seen, e => e.StartsWith("down"));
    }

    [Fact]
    public void The_pointer_resting_on_a_button_hovers_it()
    {
        var (f, s) = Build();
        using var fx = f;
        // Nothing is held in this test: hover and PointerOverUI depend on the pointer's place
        // alone, and both must clear on the very frame it moves away.
        Press(f, OnButton, false);
        Assert.True(s.Button.Hovered);
        Assert.True(Input.PointerOverUI);
        Press(f, OffButton, false);
        Assert.False(s.Button.Hovered);
        Assert.False(Input.PointerOverUI);
    }

    [Fact]
    public void Esc_clicks_the_active_escape_button_of_the_topmost_canvas_once_a_press()
    {
        var clicks = new List<string>();
        using var f = new EngineFixture(() =>
        {
            // Makes a canvas of its own for the button, so that order decides which one Esc finds
            // first. The canvas is switched off only after the button and its listener exist.
            Button Make(string name, int order, bool active)
            {
                var canvas = new GameObject(name + "Canvas");
                canvas.AddComponent<UIRect>();
                canvas.AddComponent<Canvas>(c => c.SortOrder = order);
                var b = UIRect.Create(name, canvas.Transform).GameObject.AddComponent<Button>(x => x.RespondsToEscape = true);
                b.AddListener(() => clicks.Add(name));
                canvas.SetActive(active);
                return b;
            }
            Make("Pause", 10, true);   // the overlay, enabled first
            // Has the highest order of the three but is inactive, so it must be passed over in
            // favour of Pause at 10.
            Make("Hidden", 20, false);
            Make("Back", 0, true);     // a lower canvas
            // Neither sits on a canvas nor responds to Esc, so its name must not turn up in
            // clicks.
            new GameObject("Plain").AddComponent<Button>().AddListener(() => clicks.Add("Plain"));
        });
        f.Step();
        f.Input.Hold(Key.Escape);
        // Three frames with the key down must give one click, not three: the press counts, not the
        // holding.
        f.Step(3);
        f.Input.Release(Key.Escape);
        f.Step();
        Assert.Equal(new[] { "Pause" }, clicks);

        // With the canvas at 10 gone, the next press falls to Back at 0. Esc was released and a
        // frame stepped before this, otherwise Hold would not start a new press.
        GameObject.Find("PauseCanvas")!.SetActive(false);
        f.Input.Hold(Key.Escape);
        f.Step();
        Assert.Equal(new[] { "Pause", "Back" }, clicks);
        f.Input.Release(Key.Escape);
        f.Step();

        // a card in front (a full-screen layer that takes presses) whose own escape button sleeps: Esc reaches
        // nothing behind it
        var card = new GameObject("CardCanvas");
        card.AddComponent<UIRect>();
        card.AddComponent<Canvas>(c => c.SortOrder = 30);
        var cover = UIRect.Create("Cover", card.Transform);
        cover.AnchorMin = Vector2.Zero;
        cover.AnchorMax = Vector2.One;
        cover.GameObject.AddComponent<Image>(i => i.RaycastTarget = true);
        // Starts not interactable, so Esc finds no button to click on the front canvas while its
        // full-screen image still shuts off Back behind it.
        var home = UIRect.Create("Home", cover.Transform).GameObject.AddComponent<Button>(x => { x.RespondsToEscape = true; x.Interactable = false; });
        home.AddListener(() => clicks.Add("Home"));
        f.Step();
        f.Input.Hold(Key.Escape);
        f.Step();
        f.Input.Release(Key.Escape);
        f.Step();
        Assert.Equal(new[] { "Pause", "Back" }, clicks);
        // The same press now clicks Home, which shows that the earlier silence came from
        // Interactable and not from the way the card was built.
        home.Interactable = true;
        f.Input.Hold(Key.Escape);
        f.Step();
        Assert.Equal(new[] { "Pause", "Back", "Home" }, clicks);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_others_still_run()
    {
        // The throwing listener lands between the click recorder and the counter added below, so
        // the counter shows that the listeners after the exception still run.
        var (f, s) = Build(b => b.AddListener(() => throw new InvalidOperationException("bad handler")));
        using var fx = f;
        f.AllowedErrors.Add("bad handler");
        int after = 0;
        s.Button.AddListener(() => after++);
        Press(f, OnButton, true);
        Press(f, OnButton, false);
        Assert.Single(s.Clicks);
        Assert.Equal(1, after);
        // There must be exactly one error line, and it must name the button's object so that the
        // faulty handler can be found.
        Assert.Contains("'Play'", Assert.Single(f.LogLines.Errors));
    }

    [Fact]
    public void Keys_report_down_held_and_up_on_their_frames()
    {
        var seen = new List<string>();
        using var f = new EngineFixture(() => new GameObject("k").AddComponent<Probe>(p => p.OnUpdate = _ =>
        {
            if (Input.GetKeyDown(Key.Space)) seen.Add("down");
            if (Input.GetKey(Key.Space)) seen.Add("held");
            if (Input.GetKeyUp(Key.Space)) seen.Add("up");
            if (Input.GetAxisRaw("Horizontal") != 0) seen.Add("h" + Input.GetAxisRaw("Horizontal"));
        }));
        // A frame with no key held, which must add nothing to seen.
        f.Step();
        f.Input.Hold(Key.Space);
        f.Step(2);
        f.Input.Release(Key.Space);
        f.Input.Hold(Key.Left);
        f.Step(2);
        // Traced by frame: down and held, then held alone, then up with h-1 as Left takes over
        // from Space, then h-1. The key is not held on the frame that reports up.
        Assert.Equal(new[] { "down", "held", "held", "up", "h-1", "h-1" }, seen);
    }

    private sealed class Stick : Component, IPointerDragTarget
    {
        public readonly List<string> Calls = new();
        public void PointerDown(Vector2 p) => Calls.Add("down");
        public bool Throw;
        public void PointerDrag(Vector2 p)
        {
            // Noted before the throw, so a drag that fails still shows in Calls.
            Calls.Add("drag");
            if (Throw) throw new InvalidOperationException("stick broke");
        }
        public void PointerUp() => Calls.Add("up");
    }

    /// <summary>
    /// Five frames run: press, drag outside, a further held frame, release, and one idle frame.
    /// Hiding the stick before the third frame turns that frame's drag into up, and the real
    /// release must not add a second up.
    /// </summary>
    [Theory]
    [InlineData("released", false)]
    [InlineData("hidden mid-drag", true)]
    [InlineData("throwing, released", false, true)]
    public void A_drag_that_starts_on_a_drag_target_follows_it_until_release_or_until_it_is_hidden(string row, bool hide, bool throws = false)
    {
        _ = row;
        Stick? stick = null;
        World? world = null;
        using var f = new EngineFixture(() =>
        {
            world = new GameObject("world").AddComponent<World>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            var rect = UIRect.Create("Joystick", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            stick = rect.GameObject.AddComponent<Stick>();
        });
        f.Step();
        f.AllowedErrors.Add("stick broke");
        stick!.Throw = throws;
        Press(f, OnButton, true);
        Press(f, OffButton, true); // dragged out of its rectangle: still its drag
        if (hide) stick!.GameObject.SetActive(false);
        Press(f, OffButton, true);
        Press(f, OffButton, false);
        Press(f, OffButton, false);
        Assert.Equal(hide ? new[] { "down", "drag", "up" } : new[] { "down", "drag", "drag", "up" }, stick!.Calls);
        // Holds for the hidden stick too: the rest of a drag is not handed to the world, unlike a
        // press on a plain cover that goes away.
        Assert.Empty(world!.Seen);
        // One error for each of the two drag calls, so an exception neither ends the drag nor
        // stops the final up from arriving.
        Assert.Equal(throws ? 2 : 0, f.LogLines.Errors.Count);
    }

    /// <summary>A text field: takes the keyboard when told and notes the keys it reads as its own.</summary>
    private sealed class Field : Behaviour
    {
        public readonly List<string> Keys = new();
        public override void Update()
        {
            // Passes itself as the reader, because while the keyboard is taken the ordinary key
            // calls report nothing, not even to the field's own scene.
            foreach (var k in new[] { Key.M, Key.Space, Key.Enter, Key.Escape, Key.F11 })
                if (Input.GetFieldKeyDown(this, k)) Keys.Add(k.ToString());
        }
    }

    [Fact]
    public void While_a_text_field_has_the_keyboard_its_keys_reach_it_alone()
    {
        var clicks = new List<string>();
        var world = new List<string>();
        Field? field = null;
        using var f = new EngineFixture(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            var play = UIRect.Create("Play", canvas.Transform).GameObject.AddComponent<Button>(b => b.IsDefault = true);
            play.AddListener(() => clicks.Add("Play"));
            var back = UIRect.Create("Back", canvas.Transform).GameObject.AddComponent<Button>(b => b.RespondsToEscape = true);
            back.AddListener(() => clicks.Add("Back"));
            field = new GameObject("field").AddComponent<Field>();
            // Stands for shortcuts elsewhere in the game. A key is added at most once a frame,
            // whether it is down, held or up.
            new GameObject("shortcuts").AddComponent<Probe>(p => p.OnUpdate = _ =>
            {
                foreach (var k in new[] { Key.M, Key.Space, Key.Enter, Key.Escape, Key.F11 })
                    if (Input.GetKeyDown(k) || Input.GetKey(k) || Input.GetKeyUp(k)) world.Add(k.ToString());
                if (Input.GetButton("Fire1") || Input.GetAxisRaw("Horizontal") != 0) world.Add("Fire1 or axis");
            });
        });
        f.Step();
        // From here Enter must not click Play, the default button, and Esc must not click Back.
        Input.TakeKeyboard(field!);
        Assert.True(Input.KeyboardTaken);
        foreach (var k in new[] { Key.M, Key.Space, Key.Enter, Key.Escape, Key.F11 })
        {
            f.Input.Hold(k);
            // Two frames with the key down, yet the field lists it once, as it reads key-down
            // only.
            f.Step(2);
            f.Input.Release(k);
            f.Step();
        }
        f.Input.TapKey(Key.M); // a tap shorter than a frame too
        f.Input.Hold(Key.Left);
        f.Step();
        f.Input.Release(Key.Left);
        Assert.Equal(new[] { "M", "Space", "Enter", "Escape", "F11", "M" }, field!.Keys);
        Assert.Empty(world);
        Assert.Empty(clicks);

        // let go with Enter still down (it closed the field): that press stays spent until Enter is released
        f.Input.Hold(Key.Enter);
        f.Step();
        Input.ReleaseKeyboard(field);
        f.Step(2);
        Assert.Empty(clicks);
        Assert.Empty(world);
        f.Input.Release(Key.Enter);
        f.Step();
        f.Input.Hold(Key.Enter);
        f.Step();
        // A fresh Enter press reaches the default button again, now that the spent one has been
        // released.
        Assert.Equal(new[] { "Play" }, clicks);
        f.Input.Release(Key.Enter);
        f.Input.Hold(Key.M);
        f.Step();
        // M is the only entry, so the Enter that clicked Play was not also reported to the
        // shortcuts, and neither was its release.
        Assert.Equal(new[] { "M" }, world);

        // a field that is gone holds the keyboard no longer
        Input.TakeKeyboard(field);
        GameObject.Destroy(field.GameObject);
        f.Step();
        Assert.False(Input.KeyboardTaken);
    }

    /// <summary>
    /// The press goes to the world only if the pointer is still held when the cover goes and no
    /// other UI lies under it. Of the four rows, just the first meets both conditions.
    /// </summary>
    [Theory]
    [InlineData("cover hidden while held", true, "")]
    [InlineData("let go before the cover goes", false, "")]
    [InlineData("a second cover under the first", true, "cover")]
    [InlineData("a button under the cover", true, "button")]
    public void A_press_held_on_a_cover_is_the_worlds_once_the_cover_goes(string row, bool heldThrough, string under)
    {
        _ = row;
        World? world = null;
        GameObject? cover = null;
        var clicks = new List<int>();
        using var f = new EngineFixture(() =>
        {
            world = new GameObject("world").AddComponent<World>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<UIRect>();
            canvas.AddComponent<Canvas>();
            // Created before the cover, so it lies beneath it on the same canvas and is reached
            // only once the cover is hidden.
            if (under == "cover") UIRect.Create("Under", canvas.Transform).Stretch().GameObject.AddComponent<Image>(i => i.RaycastTarget = true);
            if (under == "button")
                UIRect.Create("Play", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100))
                    .GameObject.AddComponent<Button>().AddListener(() => clicks.Add(Time.FrameCount));
            var rect = UIRect.Create("Cover", canvas.Transform).Stretch();
            rect.GameObject.AddComponent<Image>(i => i.RaycastTarget = true);
            cover = rect.GameObject;
        });
        f.Step();
        Press(f, OnButton, true);
        Press(f, OnButton, true);
        Assert.Empty(world!.Seen); // the cover takes the press while it is up
        if (!heldThrough) Press(f, OnButton, false);
        cover!.SetActive(false);
        // The world sees down on this frame, although the pointer really went down two frames
        // earlier: to the world the press begins when the cover goes.
        int gone = Time.FrameCount + 1;
        Press(f, OnButton, heldThrough);
        Press(f, OnButton, false);
        bool worlds = heldThrough && under == "";
        Assert.Equal(worlds ? new[] { $"down@{gone}", $"held@{gone}", $"fire@{gone}", $"up@{gone + 1}" } : Array.Empty<string>(), world.Seen);
        // A button uncovered under a held pointer must not click on the release, because the press
        // did not start on it; it only keeps that press from the world.
        Assert.Empty(clicks);
    }
}
