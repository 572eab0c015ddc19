/*
 * Feeds keys, stick, pad and pointer into a test Game through g.host and checks what the input
 * reader, the on-screen joystick and the buttons make of them. Apart from TapAt, a host call is
 * followed by g.Step before anything is asserted, because the effect is read after a frame has
 * run. Record, WithStick and WithButton build the scenes; the last two hand the Game to the test,
 * which must dispose it. The drawing tests pass a ColourDraw to the UI in place of a real renderer
 * and compare the colours and textures it collected.
 */
using System.Numerics;
using Platform;
using Platform.RaylibHost;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>Keys, axes and the gamepad as game code reads them; the on-screen stick and buttons held down.</summary>
public class InputTests
{
    /// <summary>Writes down, every frame, what a reader sees; edges last only one frame, so they are read inside it.</summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the first frame, since OnFrame calls it without a null check. An
        /// empty string means nothing worth noting happened in that frame.
        /// </summary>
        public Func<string> read;
        public readonly List<string> log = new();
        public override void OnFrame() { var s = read(); if (s != "") log.Add(s); }
    }

    /// <summary>
    /// Adds the recorder and runs one frame, so it is already live when the test sends its first
    /// input. That first frame goes through read as well, and would be logged if it returned text.
    /// </summary>
    static Recorder Record(Game g, Func<string> read)
    {
        var o = new GameObject("recorder");
        var r = new Recorder { read = read };
        o.AddComponent(r);
        g.engine.world.Add(o);
        g.Step();
        return r;
    }

    [Fact]
    public void The_window_reads_every_key_of_the_enum_once()
    {
        // The duplicate check comes first so that a key mapped twice fails under its own
        // assertion; the sorted comparison after it finds keys that are missing or extra. Key.None
        // is left out because it stands for no key.
        var mapped = WindowHost.MappedKeys().ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).OrderBy(k => k), mapped.OrderBy(k => k));
    }

    /// <summary>
    /// Besides the key directions, the rows pin down the dead zone: 0.1 on both axes reads as 0,
    /// while 0.25 comes through as 0.25, so a value beyond the zone is passed on without rescaling.
    /// Up is positive for the keys and for the stick alike.
    /// </summary>
    public static TheoryData<Key[], float, float, float, float> Axes => new()
    {
        // keys held, stick x, stick y → horizontal, vertical
        { new Key[0], 0, 0, 0, 0 },
        { new[] { Key.Left }, 0, 0, -1, 0 },
        { new[] { Key.D }, 0, 0, 1, 0 },
        { new[] { Key.A, Key.Right }, 0, 0, 0, 0 },            // opposite keys cancel
        { new[] { Key.W }, 0, 0, 0, 1 },
        { new[] { Key.Down, Key.S }, 0, 0, 0, -1 },
        { new Key[0], 0.1f, 0.1f, 0, 0 },                      // inside the dead zone
        { new Key[0], 0.5f, -0.7f, 0.5f, -0.7f },
        { new Key[0], 0.25f, 0, 0.25f, 0 },
        { new[] { Key.Left }, 0.8f, 0, -1, 0 },                // a key wins over the stick
    };

    [Theory, MemberData(nameof(Axes))]
    public void GetAxisRaw_comes_from_arrows_WASD_and_the_left_stick(Key[] keys, float sx, float sy, float h, float v)
    {
        using var g = new Game(boot: false);
        foreach (var k in keys) g.host.Key(k, true);
        g.host.Stick(sx, sy);
        g.Step();
        Assert.Equal(h, g.engine.input.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(v, g.engine.input.GetAxisRaw("Vertical"), 4);
        // An unknown axis name must throw rather than read as 0, so a misspelt name cannot pass
        // for a stick at rest.
        Assert.Throws<ArgumentException>(() => g.engine.input.GetAxisRaw("Sideways"));
    }

    [Fact]
    public void Pad_buttons_give_one_press_one_release_and_the_south_button_counts_as_Space()
    {
        using var g = new Game(boot: false);
        var input = g.engine.input;
        // The pieces are joined in a fixed order, so one string shows which states were true
        // together in one frame. The trailing spaces are part of the expected text.
        var rec = Record(g, () =>
            (input.GamepadButtonPressed(GamepadButton.South) ? "press " : "") +
            (input.GamepadButtonHeld(GamepadButton.South) ? "held " : "") +
            (input.GamepadButtonReleased(GamepadButton.South) ? "release " : "") +
            (input.KeyPressed(Key.Space) ? "space" : ""));
        // Three frames held give one entry with the press and two with only "held ". The two
        // frames after letting go give "release " and then an empty string, which is not logged:
        // four entries in all.
        g.host.Pad(GamepadButton.South, true); g.Step(3);
        g.host.Pad(GamepadButton.South, false); g.Step(2);
        Assert.Equal(new[] { "press held space", "held ", "held ", "release " }, rec.log);
        Assert.False(input.GamepadButtonHeld(GamepadButton.East));
    }

    // ---- the on-screen stick ----

    static (Game g, Joystick joy) WithStick(bool play = false)
    {
        // Boots the full game, unlike the tests that pass boot: false, so the stick is tried
        // alongside the game's own scene.
        var g = new Game();
        if (play) g.Play();
        var canvas = new GameObject("stickcanvas");
        canvas.AddComponent(new UiCanvas { order = 1000 });
        var stick = g.engine.resources.Instantiate("ui/joystick");
        // The stick is parented before the canvas goes into the world, so adding the canvas brings
        // both in together. The frame that follows runs before callers read joy.center.
        stick.transform.SetParent(canvas.transform, false);
        g.engine.world.Add(canvas);
        g.Step();
        return (g, stick.GetComponent<Joystick>());
    }

    /// <summary>
    /// The rows rest on a ring radius of 120 px: 12 px gives 0.1 and 60 px gives 0.5. The last
    /// offset is about 170 px long, so it is cut back to length 1, or 0.7071 on each axis. Pointer
    /// y grows downwards and the stick's vertical grows upwards, hence the change of sign.
    /// </summary>
    public static TheoryData<float, float, float, float> Drags => new()
    {
        // pointer offset from the centre (px, y down) → horizontal, vertical
        { 120, 0, 1, 0 },          // the ring's edge
        { 600, 0, 1, 0 },          // held inside the ring
        { 12, 0, 0.1f, 0 },        // 10 % of the radius
        { 0, -60, 0, 0.5f },       // up is positive
        { -120, 120, -0.7071f, -0.7071f },
    };

    [Theory, MemberData(nameof(Drags))]
    public void Dragging_the_stick_gives_its_direction_clamped_to_the_ring_and_release_gives_zero(float dx, float dy, float h, float v)
    {
        var (g, joy) = WithStick();
        using var _g = g;
        var c = joy.center;
        // The press gets a frame of its own at the centre, so the drag has begun inside the ring
        // before the pointer moves out to the tested offset.
        g.host.PointerDown(c); g.Step();
        g.host.PointerMove(c + new Vector2(dx, dy)); g.Step();
        Assert.Equal(h, joy.Horizontal, 3);
        Assert.Equal(v, joy.Vertical, 3);
        // The knob's offset is in screen pixels with y down, so only X can be compared with h *
        // radius directly; Y would have the opposite sign to v.
        var knob = joy.handle.Rect().center - c;
        Assert.True(knob.Length() <= joy.radius + 0.01f, $"knob at {knob}");
        Assert.Equal(h * joy.radius, knob.X, 1);
        // One frame after release both axes must be exactly zero and the knob back on the centre;
        // otherwise a player would keep walking with no finger down.
        g.host.PointerUp(); g.Step();
        Assert.Equal((0f, 0f), (joy.Horizontal, joy.Vertical));
        Assert.Equal(c, joy.handle.Rect().center);
        Assert.False(joy.isDragging);
    }

    [Fact]
    public void A_drag_that_starts_outside_the_ring_moves_nothing()
    {
        var (g, joy) = WithStick();
        using var _g = g;
        var c = joy.center;
        // The point is about 156 px from the centre against a radius of 120, though each
        // coordinate alone is below 120.
        g.host.PointerDown(c + new Vector2(110, 110)); g.Step();   // inside the square, outside the ring
        // This move ends 60 px from the centre, well within the ring. The stick must still ignore
        // it, because where the press began decides who owns the pointer.
        g.host.PointerMove(c + new Vector2(60, 0)); g.Step();
        Assert.Equal((0f, 0f), (joy.Horizontal, joy.Vertical));
        Assert.False(joy.isDragging);
        Assert.True(g.engine.input.pointerHeld);                    // the world has the pointer
        g.host.PointerUp(); g.Step();
    }

    [Fact]
    public void While_the_stick_is_dragged_the_merge_game_neither_aims_nor_drops()
    {
        var (g, joy) = WithStick(play: true);
        using var _g = g;
        var game = Games.Merge.animalmanager.instance;
        // Gives the started round time to bring up its next piece; the null check below fails
        // first if it has not.
        g.Step(90);
        var piece = game.next;
        Assert.NotNull(piece);
        // Piece and position are noted before the drag. A changed position would mean the game
        // aimed, and a different next piece would mean it dropped.
        var at = piece.transform.position;
        var c = joy.center;
        g.host.PointerDown(c); g.Step();
        Assert.True(g.engine.ui.PointerOverUi(c + new Vector2(500, -700)));   // held by the stick, wherever it goes
        g.host.PointerMove(c + new Vector2(500, -700)); g.Step(5);
        // The pointer is about 860 px away, far past the ring, so the direction must have length
        // 1.
        Assert.Equal(1f, new Vector2(joy.Horizontal, joy.Vertical).Length(), 3);
        // The reverse of the test above: a press that the stick took is hidden from the world's
        // pointer, which is what keeps the merge game from reacting.
        Assert.False(g.engine.input.pointerHeld);
        // Three frames pass after release, so a drop set off by letting go would show in the
        // assertions below.
        g.host.PointerUp(); g.Step(3);
        Assert.Same(piece, game.next);
        Assert.Equal(at, piece.transform.position);
        // After the stick lets go the world has the pointer again: a tap drops the piece.
        g.host.TapAt(new Vector2(360, 500));
        Assert.NotSame(piece, game.next);
    }

    // ---- buttons held down ----

    static (Game g, Button b, List<string> log) WithButton()
    {
        var g = new Game(boot: false);
        var canvas = new GameObject("canvas");
        canvas.AddComponent(new UiCanvas { order = 10 });
        var o = new GameObject("pedal");
        // A 200 by 100 button at position zero sits around (360, 640), the point the tests press;
        // half its height, 50 px, is what a slide must exceed to leave it.
        o.AddComponent(new UiRect { pos = Vector2.Zero, size = new Vector2(200, 100) });
        var b = new Button();
        var log = new List<string>();
        // Each callback logs isHeld as it stands at that moment, so "down:True" and "up:False"
        // prove that the state changes before the callback runs.
        b.onDown = () => log.Add("down:" + b.isHeld);
        b.onUp = () => log.Add("up:" + b.isHeld);
        b.onClick = () => log.Add("click");
        o.AddComponent(b);
        o.transform.SetParent(canvas.transform, false);
        g.engine.world.Add(canvas);
        g.Step();
        return (g, b, log);
    }

    [Fact]
    public void A_button_reports_down_and_up_and_clicks_only_when_released_over_it()
    {
        var (g, b, log) = WithButton();
        using var _g = g;
        var c = new Vector2(360, 640);
        g.host.PointerDown(c); g.Step();
        Assert.True(b.isHeld);
        // Ten more frames of holding must add nothing: down is reported once per press and does
        // not repeat.
        g.Step(10);
        Assert.Equal(new[] { "down:True" }, log);
        g.host.PointerUp(); g.Step();
        Assert.Equal(new[] { "down:True", "up:False", "click" }, log);

        log.Clear();
        g.host.PointerDown(c); g.Step();
        // Move and release arrive in the same frame, 300 px below the centre, so the button must
        // judge the click by where the pointer was let go.
        g.host.PointerMove(c + new Vector2(0, 300)); g.host.PointerUp(); g.Step();
        Assert.Equal(new[] { "down:True", "up:False" }, log);        // slid off: no click, but still its up

        log.Clear();
        g.host.PointerDown(c); g.Step();
        b.gameObject.SetActive(false); g.Step();
        Assert.Equal(new[] { "down:True", "up:False" }, log);        // hidden mid-press: let go at once
        b.gameObject.SetActive(true);
        // The real release comes after the button has already let go. The count stays at 2, so the
        // press is not ended twice and no late click follows.
        g.host.PointerUp(); g.Step();
        Assert.Equal(2, log.Count);

        log.Clear();
        b.interactable = false;
        g.host.TapAt(c);
        Assert.Empty(log);
    }

    /// <summary>Keeps the colours of the rectangles drawn.</summary>
    sealed class ColourDraw : IDrawList
    {
        /// <summary>
        /// Takes the colours of plain rectangles, the tints of pictures and the colours of texts in
        /// drawing order, so an index here need not match the same index in pictures.
        /// </summary>
        public readonly List<Color> rects = new();
        public void BeginWorld(Camera cam, in SceneLook look) { }
        public void EndWorld() { }
        public void Mesh(Mesh mesh, in Matrix4x4 world, in Material material) { }
        public void Sprite(Texture tex, in Matrix4x4 world, Color tint) { }
        public void Shadow(Vector3 ground, float radius, float strength) { }
        public void UiRect(RectF r, Color color, float cornerRadius = 0) => rects.Add(color);
        public readonly List<Texture> pictures = new();
        public void UiImage(Texture tex, RectF dst, RectF uv, Color tint, float rotDeg = 0) { rects.Add(tint); pictures.Add(tex); }
        public void UiText(string text, RectF box, float size, Color color, TextAlign align, bool outline, bool bold = false) => rects.Add(color);
        public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2, size);
        public void PushClip(RectF r) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_button_that_is_not_interactable_is_drawn_grey_with_its_label()
    {
        var (g, b, _) = WithButton();
        using var _g = g;
        b.gameObject.AddComponent(new Image { color = new Color(0.2f, 0.8f, 0.2f) });
        var label = new GameObject("label");
        label.AddComponent(new UiRect { stretch = true });
        label.AddComponent(new Label { text = "go", color = new Color(1, 0.9f, 0) });
        label.transform.SetParent(b.transform, false);
        g.Step();
        var on = new ColourDraw();
        // Two entries are expected in each list: the button's fill first, then its label. The same
        // index can therefore be compared between the enabled and the disabled drawing.
        g.engine.ui.Draw(on);
        b.interactable = false;
        var off = new ColourDraw();
        g.engine.ui.Draw(off);
        Assert.Equal(2, on.rects.Count);
        Assert.Equal(2, off.rects.Count);
        for (int i = 0; i < 2; i++)
        {
            // The gap between the strongest and weakest channel, which is 0 for pure grey. The
            // fill (0.2, 0.8, 0.2) has 0.6, so its disabled colour must stay below 0.3.
            float Spread(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
            Assert.True(Spread(off.rects[i]) < Spread(on.rects[i]) / 2, $"colour {i} not greyed");
            Assert.True(off.rects[i].a < on.rects[i].a);
        }

        // A picture cannot be greyed by a tint: it is drawn from a grey copy.
        b.GetComponent<Image>().sprite = g.engine.resources.LoadTexture("art/button");
        // The button is still not interactable here, so the picture collected is the one used for
        // the disabled state.
        var pic = new ColourDraw();
        g.engine.ui.Draw(pic);
        var grey = Assert.Single(pic.pictures).image.rgba;
        int coloured = 0;
        // Walks the pixels four bytes at a time and skips fully transparent ones. Red and green
        // may differ by up to 40 before a pixel counts as coloured.
        for (int i = 0; i < grey.Length; i += 4)
            if (grey[i + 3] > 0 && Math.Abs(grey[i] - grey[i + 1]) > 40) coloured++;
        Assert.Equal(0, coloured);
        Assert.Same(pic.pictures[0], Ui.Greyed(b.GetComponent<Image>().sprite));   // made once
    }

    [Fact]
    public void A_pressed_button_darkens_its_own_shape_not_a_rectangle()
    {
        var (g, b, _) = WithButton();
        using var _g = g;
        var pill = g.engine.resources.LoadTexture("art/button");
        b.gameObject.AddComponent(new Image { sprite = pill, preserveAspect = true });
        g.host.PointerDown(new Vector2(360, 640)); g.Step();
        Assert.True(b.isHeld);
        var d = new ColourDraw();
        g.engine.ui.Draw(d);
        // The picture, then the same picture in translucent black over it; no plain rectangle.
        Assert.Equal(new[] { pill, pill }, d.pictures);
        Assert.Equal(2, d.rects.Count);
        // The dark layer is the second entry, so it lies over the picture, and reusing the
        // picture's texture keeps the transparent corners clear.
        Assert.Equal(new Color(0, 0, 0, 0.15f), d.rects[1]);

        // A plain rounded panel button is darkened as a rounded rectangle.
        b.GetComponent<Image>().sprite = null;
        b.GetComponent<Image>().cornerRadius = 20;
        var plain = new ColourDraw();
        g.engine.ui.Draw(plain);
        Assert.Empty(plain.pictures);
        // The pointer is still down, so the fill and its dark layer are both drawn; after the
        // release only the fill remains.
        Assert.Equal(2, plain.rects.Count);
        g.host.PointerUp(); g.Step();
        var up = new ColourDraw();
        g.engine.ui.Draw(up);
        Assert.Single(up.rects);
    }
}
