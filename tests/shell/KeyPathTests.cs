using System.Numerics;
using CritterCrate.Extras.Claw;
using CritterCrate.Games.Ball;
using CritterCrate.Games.Merge;
using CritterCrate.Results;
using CritterCrate.Shell;
using Promotes_QN_Studio;
using CritterCrate.Bench;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>What a player without a mouse has in hand: the keyboard, or a gamepad.</summary>
public abstract class Hands
{
    protected readonly Game g;
    protected Hands(Game g) { this.g = g; }
    /// <summary>Tab, or the right shoulder button.</summary>
    public abstract void Next();
    /// <summary>An arrow, or the d-pad.</summary>
    public abstract void Way(Vector2 dir);
    /// <summary>Enter, or the south button.</summary>
    public abstract void Press();
    /// <summary>Esc, or the east button.</summary>
    public abstract void Back();
    /// <summary>Holds the aim of the merge game one way for a while (arrow, or the stick).</summary>
    public abstract void Aim(float x, float seconds);
    /// <summary>The merge game's drop: Space, or the south button.</summary>
    public abstract void Drop();

    public FocusNav nav => g.engine.ui.focus;
    public string focused => nav.focused?.Path;

    /// <summary>Goes through the screen's buttons in order until the ring stands on the one asked for.</summary>
    public void FocusTo(string path, int tries = 40)
    {
        if (!nav.visible) Next();
        for (int i = 0; i < tries && focused != path; i++) Next();
        Assert.True(focused == path, $"the ring never reached {path}; it stands on {focused}; the screen has {string.Join(", ", nav.Targets().Select(t => t.Path))}");
    }

    public void PressOn(string path) { FocusTo(path); Press(); }
}

public sealed class KeyHands : Hands
{
    public KeyHands(Game g) : base(g) { }
    public override void Next() => g.host.Press(Key.Tab);
    public override void Way(Vector2 d) => g.host.Press(d.X > 0 ? Key.Right : d.X < 0 ? Key.Left : d.Y > 0 ? Key.Down : Key.Up);
    public override void Press() => g.host.Press(Key.Enter);
    public override void Back() => g.host.Press(Key.Escape);
    public override void Drop() => g.host.Press(Key.Space);

    public override void Aim(float x, float seconds)
    {
        var k = x > 0 ? Key.Right : Key.Left;
        g.host.Key(k, true);
        g.Seconds(seconds);
        g.host.Key(k, false);
        g.Step();
    }
}

public sealed class PadHands : Hands
{
    public PadHands(Game g) : base(g) { }

    void Tap(GamepadButton b)
    {
        g.host.Pad(b, true); g.Step();
        g.host.Pad(b, false); g.Step();
    }

    public override void Next() => Tap(GamepadButton.RightShoulder);
    public override void Way(Vector2 d) => Tap(d.X > 0 ? GamepadButton.DpadRight : d.X < 0 ? GamepadButton.DpadLeft : d.Y > 0 ? GamepadButton.DpadDown : GamepadButton.DpadUp);
    public override void Press() => Tap(GamepadButton.South);
    public override void Back() => Tap(GamepadButton.East);
    public override void Drop() => Tap(GamepadButton.South);

    public override void Aim(float x, float seconds)
    {
        g.host.Stick(x, 0);
        g.Seconds(seconds);
        g.host.Stick(0, 0);
        g.Step();
    }
}

/// <summary>The whole game by keys alone, then by a gamepad alone: no pointer ever moves or presses.</summary>
public class KeyPathTests
{
    static Hands HandsOf(string kind, Game g) => kind == "keys" ? new KeyHands(g) : new PadHands(g);

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void First_start_to_a_round_the_boards_an_upload_and_the_claw_without_a_mouse(string kind)
    {
        using var rank = new RankFixture();
        using var g = new Game(new() { ["servers.rankserver"] = rank.address }, boot: false);
        g.engine.settings.firstScene = "privacy";
        g.host.Boot();
        var hands = HandsOf(kind, g);
        var pointer = g.engine.input.pointer;

        // The privacy gate: the ring shows on the first key, and goes to Agree.
        hands.PressOn("/ui/accept");
        g.Step(3);
        Assert.Equal("main", g.engine.world.sceneName);

        // A new player's first Play shows how to play; its OK starts the round.
        g.ToMenu();
        g.Seconds(0.4f);
        var app = qn_admanager.instance;
        Assert.Equal("/ui/mainui/start", hands.focused);
        hands.Press();
        g.Seconds(0.4f);
        Assert.True(app.tutorial.interactive);
        Assert.Equal("/ui/tutorial/box/ok", hands.focused);   // the ring moved into the dialog on its own
        hands.Press();
        g.Seconds(1.05f);
        Assert.False(app.tutorial.interactive);
        var mgr = animalmanager.instance;
        Assert.True(mgr.gamest);

        // A round: slide the piece, drop it, until the crate fills.
        float x0 = mgr.next.transform.position.X;
        hands.Aim(1, 0.3f);
        Assert.True(mgr.next.transform.position.X > x0 + 0.1f, "the piece did not slide");
        var result = qn_aniscr.instance;
        for (int drop = 0; drop < 400 && !result.gameoverg.interactive; drop++)
        {
            if (mgr.next != null) { hands.Aim(drop % 3 == 0 ? -1 : 1, 0.05f * (drop % 5)); hands.Drop(); }
            g.Seconds(0.6f);
        }
        Assert.True(result.gameoverg.interactive, "the round never ended");
        Assert.True(mgr.myscores > 0);

        // The result card, then the menu.
        hands.PressOn("/ui/results/gamecanvas/gameoverg/continue");
        g.Seconds(3f);
        Assert.True(app.big_mainui.interactive);

        // The score board, and an upload under a name.
        hands.PressOn("/ui/mainui/rankbtn");
        g.Seconds(0.5f);
        hands.PressOn("/ui/rankselect/box/score");
        var board = g.Selection().scorerank;
        g.Until(() => board.firstload && board.uploadbtn.interactable, "the board");
        hands.PressOn(board.uploadbtn.gameObject.Path);
        g.Step();
        Assert.True(board.naming);
        Assert.Same(board.ipsname, g.engine.ui.focusedInput);   // the name field has the keyboard
        string name;
        if (kind == "keys")
        {
            name = "Keyboard Kid";
            g.host.Type(name);
            g.Step();
            Assert.Equal(name, board.ipsname.text);
            g.host.Press(Key.Enter);   // the field's own Enter confirms
        }
        else
        {
            // A pad cannot type: the offered name is confirmed as it stands.
            name = board.ipsname.text;
            Assert.StartsWith("Critter", name);
            hands.PressOn(board.otherspec.Path + "/box/ok");
        }
        g.Until(() => !board.naming && board.Names().Contains(name), "the uploaded row");
        Assert.Equal(name, g.store.GetString("tapid", ""));

        // Back closes the board, then the board choice.
        hands.Back();
        g.Seconds(0.2f);
        Assert.False(board.isopen);
        hands.Back();
        g.Seconds(0.4f);
        Assert.False(g.Selection().gp.interactive);

        // The extras, the claw, its controls, and back.
        hands.PressOn("/ui/mainui/extrasbtn");
        g.Seconds(0.4f);
        hands.PressOn("/ui/extras/box/claw");
        g.Step(3);
        Assert.Equal("claw", g.engine.world.sceneName);
        var claw = g.engine.world.FindFirst<Manager_ClawMovement>();
        var head = claw.clawHolder.position;
        if (kind == "keys") { g.host.Key(Key.Right, true); g.Seconds(0.5f); g.host.Key(Key.Right, false); }
        else { g.host.Stick(1, 0); g.Seconds(0.5f); g.host.Stick(0, 0); }
        g.Step();
        Assert.True(claw.clawHolder.position.X > head.X + 0.01f, "the claw did not move");
        hands.PressOn("/ui/controls/drop");
        g.Seconds(0.3f);
        Assert.False(claw.canMove);   // dropping takes the steering away
        hands.Back();
        // Straight back to the menu, no logo or cover.
        g.Seconds(2.5f);
        Assert.NotEqual("claw", g.engine.world.sceneName);
        Assert.True(qn_admanager.instance.big_mainui.interactive);

        Assert.Equal(pointer, g.engine.input.pointer);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("pad")]
    public void The_rolling_ball_game_from_the_menu_to_the_level_complete_card(string kind)
    {
        using var g = Ball.AtMenu(1);
        var hands = HandsOf(kind, g);
        hands.PressOn("/ui/mainui/start");
        g.Seconds(0.5f);
        var manager = qn_levelmanager.instance;
        var result = qn_aniscr.instance;
        var player = new HumanPlayer(g.host, BallRoutes.Levels[1], HumanTraits.Perfect, 1);
        var input = g.engine.input;
        double start = g.engine.time.time;
        while (!manager.once && g.engine.time.time - start < 60)
        {
            player.Frame();
            if (kind == "pad")
            {
                // The same player's choices handed over on the stick, before the frame: its arrows are let go unseen.
                float x = (input.KeyHeld(Key.Right) ? 1 : 0) - (input.KeyHeld(Key.Left) ? 1 : 0);
                float y = (input.KeyHeld(Key.Up) ? 1 : 0) - (input.KeyHeld(Key.Down) ? 1 : 0);
                foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) g.host.Key(k, false);
                g.host.Stick(x, y);
            }
            g.Seconds(g.host.frameTime);
        }
        Assert.True(manager.once, "the goal was never reached");
        g.Seconds(0.6f);
        Assert.True(result.gamedonecanvag.opacity > 0.5f, $"the level-complete card did not open: {result.gamedonecanvag.opacity} {result.gamedonecanvag.interactive} after {g.engine.time.time - start} s");
        // The card's buttons come once the bar has filled; the ring then has them, and nothing under the card.
        for (int i = 0; i < 600 && hands.nav.Targets().Count == 0; i++) g.Step();
        Assert.NotEmpty(hands.nav.Targets());
        Assert.All(hands.nav.Targets(), t => Assert.StartsWith("/ui/results/", t.Path));
        hands.Next();
        Assert.StartsWith("/ui/results/", hands.focused);
    }
}

/// <summary>Every other screen a player reaches from the menu, by keys: the ring goes into it and stays there,
/// Enter presses inside it, and Esc leaves it.</summary>
public class KeyScreenTests
{
    [Theory]
    // the menu button, the screen it opens (every ring target lies inside it)
    [InlineData("/ui/mainui/btns/daily", "/ui/daily/")]
    [InlineData("/ui/mainui/btns/shop", "/ui/shop/")]
    [InlineData("/ui/mainui/settingsbtn", "/ui/settings/")]
    [InlineData("/ui/mainui/helpbtn", "/ui/tutorial/")]
    [InlineData("/ui/mainui/langbtn", "/ui/langg/")]
    [InlineData("/ui/mainui/extrasbtn", "/ui/extras/")]
    [InlineData("/ui/mainui/moregamebtn", "/servers/promoscanvas/")]
    public void A_dialog_opened_by_keys_holds_the_ring_until_Esc_gives_it_back_to_the_menu(string opener, string inside)
    {
        using var promo = new PromoFixture(Promo.Entry(3, 1, "3") + Promo.Entry(4, 2, "3"));
        var g = promo.NewGame(seed: s => s.SetInt("tuto2", 1));
        g.Seconds(0.5f);
        var hands = new KeyHands(g);
        hands.PressOn(opener);
        g.StepUntil(() => promotesystem.Instance == null || !promotesystem.Instance.opening, 10);
        g.Seconds(0.5f);
        var targets = hands.nav.Targets().Select(t => t.Path).ToList();
        Assert.NotEmpty(targets);
        Assert.All(targets, p => Assert.StartsWith(inside, p));
        Assert.StartsWith(inside, hands.focused);
        hands.Back();
        g.Seconds(0.5f);
        Assert.Equal(opener, hands.focused);   // back where it was before the dialog
    }

    [Fact]
    public void The_pet_garden_has_the_ring_on_its_way_back_and_Esc_or_the_pads_east_button_leaves_it()
    {
        foreach (var kind in new[] { "keys", "pad" })
        {
            using var g = new Game();
            g.ToMenu();
            Hands hands = kind == "keys" ? new KeyHands(g) : new PadHands(g);
            Assert.True(g.host.Tap("/ui/mainui/extrasbtn"));
            g.Seconds(0.4f);
            hands.PressOn("/ui/extras/box/pet");
            g.Step(3);
            Assert.Equal("pet", g.engine.world.sceneName);
            hands.Next();
            Assert.Equal("/petui/top/back", hands.focused);
            hands.Back();
            // Straight back to the menu, no logo or cover: it takes presses again within its own fade.
            g.Seconds(2.5f);
            Assert.NotEqual("pet", g.engine.world.sceneName);
            Assert.True(qn_admanager.instance.big_mainui.interactive);
        }
    }
}
