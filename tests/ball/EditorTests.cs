/*
 * Drives the ball game's level editor without a window, through the editor's model, its keys, taps
 * and pointer, and the files it leaves in the game's levels folder. A test normally gets its game
 * from Editor(), boots into the editor scene there, and then reaches the live editor through ed.
 * The front-end and extras tests start at the menu instead, because they cover the ways into and
 * out of the editor. Session and service state is static and outlives a Game, so it has to be
 * cleared before a new one is made. File and check calls return null for success and a description
 * of the trouble otherwise.
 */
using System.Text;
using CritterCrate.Bench;
using CritterCrate.Games.Ball;
using CritterCrate.Protocol;
using Platform;
using Xunit;

namespace CritterCrate.Tests;

/// <summary>The level editor in the headless host: its operations, its files, its checks and its play-test.</summary>
public sealed class EditorTests
{
    /// <summary>A game opened on the editor's scene, as --scene editor opens it.</summary>
    static Game Editor()
    {
        // The session is static and carries a level across scene changes, so one left by an
        // earlier test would open here in place of a fresh level.
        EditorSession.Forget();
        // The editor stands alone, as in a process that opened it first: no shell of an earlier game is about.
        CritterCrate.Services.GameServices.frontend = null;
        CritterCrate.Services.GameServices.sharedlevels = null;
        // Boot is held back so that firstScene can still be changed; the scene to open has to be
        // settled before Boot runs.
        var g = new Game(boot: false);
        g.engine.settings.firstScene = "editor";
        g.host.Boot();
        // A few frames let the scene load and the editor set its instance, which the next
        // assertion relies on.
        g.Step(3);
        Assert.NotNull(LevelEditor.instance);
        Assert.Null(g.engine.resources.SceneError("editor"));
        return g;
    }

    /// <summary>
    /// Read anew at each use, since a play-test takes the editor's scene away and a new instance
    /// stands there afterwards. It is null while a level is being played, so hold on to ed.level
    /// rather than ed across a scene change.
    /// </summary>
    static LevelEditor ed => LevelEditor.instance;

    [Fact]
    public void Operations_undo_and_redo_work_on_the_model()
    {
        // Seven steps enter the history here: place, move, two rotations, set, duplicate and
        // delete. The refused Set adds none, which is why the undo and redo loops below run seven
        // times and the call after them must return false.
        using var g = Editor();
        var level = ed.level;
        int start = level.pieces.Count;
        Assert.True(level.Place(PieceKind.spinner, 0.3f, 4.2f));
        var placed = level.current;
        Assert.Equal((0.5f, 4f), (placed.x, placed.z)); // snapped to the grid
        Assert.True(level.Move(1, 0));
        Assert.True(level.Rotate(90));
        Assert.True(level.Rotate(15));
        Assert.True(level.Set("speed", 2.5f));
        Assert.False(level.Set("delay", 3)); // a spinner has no delay: no step in the history
        // Compared by value with the sum of the steps: x is 0.5 + 1 = 1.5, z stays at 4 and rot is
        // 90 + 15 = 105. The length was not set here, so it is the spinner's default.
        Assert.Equal(new LevelPiece { kind = PieceKind.spinner, x = 1.5f, z = 4, rot = 105, length = 3.2f, speed = 2.5f }, level.current);
        Assert.True(level.Duplicate());
        Assert.Equal(start + 2, level.pieces.Count);
        Assert.True(level.Delete());
        // Delete takes away the copy just made, not the spinner: start + 2 goes back to start + 1.
        Assert.Equal(start + 1, level.pieces.Count);

        // A copy of the list is needed, as the undo loop goes on to change the level's own pieces.
        var done = level.pieces.ToList();
        for (int i = 0; i < 7; i++) Assert.True(level.Undo());
        Assert.Equal(start, level.pieces.Count);
        Assert.False(level.Undo());
        for (int i = 0; i < 7; i++) Assert.True(level.Redo());
        Assert.Equal(done, level.pieces);
        Assert.False(level.Redo());

        // The keys do the same through the scene's controller.
        g.host.Press(Key.Z, Key.LeftControl);
        // The last step in the history is the delete, so one undo brings the duplicate back and
        // the count goes from start + 1 to start + 2.
        Assert.Equal(start + 2, level.pieces.Count);
        g.host.Press(Key.Z, Key.LeftControl, Key.LeftShift);
        Assert.Equal(done, level.pieces);
        // The spinner was added last and so sits at the end of the list. Choosing it outright
        // keeps the Delete key from depending on what undo and redo left selected.
        level.Select(level.pieces.Count - 1);
        g.host.Press(Key.Delete);
        Assert.Equal(start, level.pieces.Count);
        g.host.Press(Key.Y, Key.LeftControl);
        Assert.Equal(start, level.pieces.Count); // nothing to redo after a new step
    }

    [Fact]
    public void History_keeps_at_least_a_hundred_steps()
    {
        // The loop makes 150 rotations, well past the hundred promised, and undoes until the
        // history is empty. The exact count shows that no turn was merged with another or dropped,
        // and the final angle of 0 shows that the oldest step was still there.
        using var g = Editor();
        var level = ed.level;
        level.Select(0);
        for (int i = 0; i < 150; i++) level.Rotate(15);
        int undone = 0;
        while (level.Undo()) undone++;
        Assert.Equal(150, undone);
        Assert.Equal(0, level.pieces[0].rot);
    }

    /// <summary>One of every piece, with settings off their defaults.</summary>
    static List<LevelPiece> EveryPiece() => new()
    {
        LevelPiece.Make(PieceKind.straight, 0, 2) with { length = 10 },
        LevelPiece.Make(PieceKind.start, 0, -1.5f),
        LevelPiece.Make(PieceKind.turn, 0, 8.5f, 0.3f) with { rot = 15 },
        LevelPiece.Make(PieceKind.ramp, 0, 14) with { rise = 1.1f, rot = 90 },
        LevelPiece.Make(PieceKind.gap, 6, 20) with { rise = 1.6f, rot = 345 },
        LevelPiece.Make(PieceKind.narrow, -6, 20) with { width = 1.5f },
        LevelPiece.Make(PieceKind.gem, 0, 1) with { value = 5 },
        LevelPiece.Make(PieceKind.gem, 0, 3) with { value = 2, high = true },
        LevelPiece.Make(PieceKind.spinner, 0, 4) with { speed = -2.25f, rot = 30 },
        LevelPiece.Make(PieceKind.mover, 3, 0) with { travelx = 2, travelz = 4.5f, seconds = 2.5f, delay = 0.8f, rot = 45 },
        LevelPiece.Make(PieceKind.shaker, -3, 0) with { delay = 0.7f },
        LevelPiece.Make(PieceKind.dropper, -3, 3) with { delay = 1.3f, rot = 90 },
        LevelPiece.Make(PieceKind.teleport, 0, 6) with { tx = 8, ty = 1, tz = 12 },
        LevelPiece.Make(PieceKind.camzone, 0, 5) with { wide = false, length = 4 },
        LevelPiece.Make(PieceKind.goal, 0, 6.5f),
    };

    [Fact]
    public void A_saved_level_reads_back_the_same_and_loads_as_the_games_levels_do()
    {
        using var g = Editor();
        // The list holds settings off their defaults on purpose: a field the writer forgot would
        // come back as its default and break the comparison below.
        ed.level = EditorLevel.Of(EveryPiece(), "every-piece.json");
        var json = LevelPieces.Text(ed.level.pieces);
        // Null means written; a refusal would come back as text, and xunit would show it in the
        // failure.
        Assert.Null(LevelFiles.Write("every-piece.json", json));
        Assert.True(File.Exists(Path.Combine(g.folder, "levels", "every-piece.json")));

        Assert.Null(ed.openfile("every-piece.json"));
        // EveryPiece builds a new list per call, so the reopened level is measured against fresh
        // values and not against objects the editor may have touched. Order counts too, because
        // the lists are compared item by item.
        Assert.Equal(EveryPiece(), ed.level.pieces);
        // The level's scene binds through the strict binder as the game's own levels do.
        Assert.NotEmpty(g.engine.resources.BindSceneText(json, "levels/every-piece.json"));
    }

    [Fact]
    public void Editor_saves_a_level_it_built_with_its_operations_and_opens_it_again()
    {
        // The level is built by editor operations and saved by key, so this covers the route from
        // model to file and back, with no name typed.
        using var g = Editor();
        var level = ed.level;
        level.Place(PieceKind.gem, 0, 3);
        level.Set("value", 2);
        level.Place(PieceKind.spinner, 1, 1);
        level.Set("speed", 2);
        level.Rotate(-15);
        g.host.Press(Key.S, Key.LeftControl);
        // With no name given, the file name is made from a fallback word and a number.
        Assert.Equal("level-1.json", level.fileName);
        var made = level.pieces.ToList();
        Assert.Null(ed.openfile("level-1.json"));
        // openfile puts a new level into the editor, so ed.level has to be read again; the local
        // variable still refers to the level that was saved.
        Assert.Equal(made, ed.level.pieces);

        // A typed name names the file, inside levels/ whatever it holds.
        ed.level = EditorLevel.Starter();
        ed.level.levelName = "../../Evil Name";
        Assert.True(ed.save());
        // The dots and slashes are dropped, capitals become small, the space becomes a dash and a
        // number is added: "../../Evil Name" ends as evil-name-1.json. The name can therefore not
        // lead out of the folder.
        Assert.Equal("evil-name-1.json", ed.level.fileName);
        Assert.True(File.Exists(Path.Combine(g.folder, "levels", "evil-name-1.json")));
        // The list comes sorted by name, not by time of saving: evil-name-1 was written last and
        // stands first. The Open button below follows this order.
        Assert.Equal(new[] { "evil-name-1.json", "level-1.json" }, LevelFiles.List());

        // Open goes round the saved levels by name; New starts over.
        Assert.True(g.host.Tap("/editorui/ed_open"));
        // The open file is evil-name-1, so the next in the list is level-1; the tap after this one
        // runs off the end and wraps round to evil-name-1.
        Assert.Equal("level-1.json", ed.level.fileName);
        Assert.Equal(made, ed.level.pieces);
        Assert.True(g.host.Tap("/editorui/ed_open"));
        Assert.Equal("evil-name-1.json", ed.level.fileName);
        Assert.True(g.host.Tap("/editorui/ed_new"));
        // A new level has no file yet, so a later save picks a fresh name and does not write over
        // the one that was open.
        Assert.Null(ed.level.fileName);
        Assert.Equal(EditorLevel.Starter().pieces, ed.level.pieces);
    }

    [Fact]
    public void The_name_field_lets_go_on_Enter_and_Ctrl_S_saves_while_typing()
    {
        // While the field has the focus, letters go into the name; once it lets go, the same keys
        // are editor commands again. The test crosses that border both ways.
        using var g = Editor();
        var field = g.engine.world.Find("/editorui/name").GetComponent<TextInput>();
        g.host.TapAt(field.GetComponent<UiRect>().Rect().center);
        Assert.True(field.focused);
        // The step after typing lets the field take in the characters before the next key is
        // pressed.
        g.host.Type("Hill Run"); g.Step();
        g.host.Press(Key.Enter);
        Assert.False(field.focused);
        Assert.Equal("Hill Run", ed.level.levelName);
        // The editor's keys are back: R turns the chosen piece.
        ed.level.Select(0);
        g.host.Press(Key.R);
        Assert.Equal(90, ed.level.current.rot);
        // Takes back the quarter turn, so what gets saved is the starter level under the typed
        // name.
        g.host.Press(Key.Z, Key.LeftControl);
        g.host.Press(Key.S, Key.LeftControl);
        Assert.Equal("hill-run-1.json", ed.level.fileName);

        // Still typing: the save goes through and the name keeps what was typed.
        ed.level = EditorLevel.Starter();
        g.host.TapAt(field.GetComponent<UiRect>().Rect().center);
        g.host.Type("Dip"); g.Step();
        g.host.Press(Key.S, Key.LeftControl);
        Assert.True(field.focused);
        // Only "Dip" went into the file name, so the field did not carry "Hill Run" over into the
        // new level.
        Assert.Equal("dip-1.json", ed.level.fileName);
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("/etc/passwd")]
    [InlineData("a/b.json")]
    [InlineData("Level.json")]
    [InlineData("level.txt")]
    [InlineData("")]
    public void A_file_name_outside_levels_is_refused(string name)
    {
        // The names cover a way up, an absolute path, a subfolder, a capital letter and a wrong
        // extension. Checking, writing and reading must all refuse them, as a rule kept in only
        // one of these would leave the others open.
        using var g = Editor();
        Assert.NotNull(LevelFiles.NameError(name));
        Assert.NotNull(LevelFiles.Write(name, LevelPieces.Text(EditorLevel.Starter().pieces)));
        Assert.Null(LevelFiles.Read(name, out var error));
        Assert.NotNull(error);
        // FileNameFor has to turn even these into a name that NameError accepts, which is what
        // lets save take any typed text.
        Assert.Null(LevelFiles.NameError(LevelFiles.FileNameFor(name)));
    }

    /// <summary>
    /// Pairs a file's text with the word its error must contain: an unknown component type, a
    /// misspelt field, a reference to an object that does not exist, a number where a list belongs,
    /// and text cut off in the middle.
    /// </summary>
    public static IEnumerable<object[]> Broken() => new[]
    {
        new object[] { "{\"objects\": [{\"name\": \"track\", \"children\": [{\"name\": \"straight0\", \"components\": [{\"type\": \"NoSuchThing\"}]}]}]}", "NoSuchThing" },
        new object[] { "{\"objects\": [{\"name\": \"track\", \"children\": [{\"name\": \"straight0\", \"scael\": [1, 1, 1]}]}]}", "scael" },
        new object[] { "{\"objects\": [{\"name\": \"level\", \"components\": [{\"type\": \"qn_levelmanager\", \"ball\": \"/nowhere\"}]}]}", "/nowhere" },
        new object[] { "{\"objects\": 3}", "objects" },
        new object[] { "{\"objects\": [", "JSON" },
    };

    /// <summary>
    /// The same broken file is tried by both ways in, the editor's openfile and the
    /// CustomLevel.Prepare used for playing, so that neither accepts what the other turns down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_cannot_be_loaded_is_refused_with_the_file_and_field_named(string json, string field)
    {
        using var g = Editor();
        Directory.CreateDirectory(Path.Combine(g.folder, "levels"));
        // Written straight to disk, because LevelFiles.Write checks the text first and would
        // refuse to create such a file.
        File.WriteAllText(Path.Combine(g.folder, "levels", "broken.json"), json);
        Assert.NotNull(ed.openfile("broken.json"));
        // The message has to name the file as well as the field, as a player sees only this line.
        Assert.Contains("levels/broken.json", ed.message.text);
        Assert.Contains(field, ed.message.text);
        Assert.Null(CustomLevel.Prepare("broken.json", out var error));
        Assert.Contains(field, error);
    }

    [Fact]
    public void Over_the_caps_is_refused()
    {
        // Two limits are tested: the editor's own count of pieces, and the file's limits on
        // objects and bytes. The first must stay inside the second, or a level could be built that
        // cannot be saved.
        using var g = Editor();
        var level = ed.level;
        while (level.pieces.Count < EditorLevel.MaxPieces) Assert.True(level.Place(PieceKind.gem, level.pieces.Count % 20, level.pieces.Count / 20));
        Assert.False(level.Place(PieceKind.gem, 0, 0));
        Assert.False(level.Duplicate());
        // A full level is within the file's caps.
        Assert.Null(LevelFile.Check(LevelPieces.Text(level.pieces)));

        // Goes round the editor's limit by altering the scene's JSON directly. The gems group
        // alone is given LevelFile.MaxPieces children, and the group objects and the track come on
        // top, so the total is over the cap.
        var big = LevelPieces.Scene(EditorLevel.Starter().pieces);
        var gems = big["objects"]!.AsArray().First(o => (string)o!["name"]! == "gems")!;
        var kids = new System.Text.Json.Nodes.JsonArray();
        for (int i = 0; i < LevelFile.MaxPieces; i++) kids.Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "gem" + i });
        gems["children"] = kids;
        var error = LevelFiles.Write("big.json", big.ToJsonString());
        Assert.Contains($"over {LevelFile.MaxPieces} objects", error);
        Assert.StartsWith("levels/big.json: ", error);
        // The padding alone is MaxBytes characters of one byte each, so with the rest of the level
        // around it the text must be too long.
        var huge = LevelPieces.Text(EditorLevel.Starter().pieces).Replace("\"objects\"", "\"pad\": \"" + new string('x', LevelFile.MaxBytes) + "\", \"objects\"");
        Assert.Contains("bytes", LevelFiles.Write("huge.json", huge));
        // The refusal comes before anything is written, so no file is left behind.
        Assert.False(File.Exists(Path.Combine(g.folder, "levels", "big.json")));
    }

    /// <summary>
    /// Holds the pieces, the key of the message expected and the index of the piece to blame,
    /// counted from 0 in the list, or -1 when the trouble is something missing. With two starts at
    /// indexes 1 and 2, the answer is 2.
    /// </summary>
    public static IEnumerable<object[]> Unfit() => new[]
    {
        // No start.
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 2), LevelPiece.Make(PieceKind.goal, 0, 4) }, "ed_nostart", -1 },
        // Two starts: the second is pointed at.
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 2), LevelPiece.Make(PieceKind.start, 0, 0), LevelPiece.Make(PieceKind.start, 0, 1), LevelPiece.Make(PieceKind.goal, 0, 4) }, "ed_twostarts", 2 },
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 2), LevelPiece.Make(PieceKind.start, 0, 0) }, "ed_nogoal", -1 },
        // The goal on an island 6 m off: past the ball's jump.
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 2), LevelPiece.Make(PieceKind.start, 0, 0),
            LevelPiece.Make(PieceKind.straight, 0, 14), LevelPiece.Make(PieceKind.goal, 0, 14) }, "ed_goalfar", 3 },
        // A gem over the void beside the track.
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 2), LevelPiece.Make(PieceKind.start, 0, 0),
            LevelPiece.Make(PieceKind.goal, 0, 4), LevelPiece.Make(PieceKind.gem, 6, 2) }, "ed_gemfar", 3 },
        // A gem on a slab too high to jump to.
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 2), LevelPiece.Make(PieceKind.start, 0, 0),
            LevelPiece.Make(PieceKind.goal, 0, 4), LevelPiece.Make(PieceKind.straight, 0, 9, 2.5f), LevelPiece.Make(PieceKind.gem, 0, 9, 2.5f) }, "ed_gemfar", 4 },
    };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void The_checks_refuse_a_level_and_point_at_the_piece(List<LevelPiece> pieces, string key, int piece)
    {
        using var g = Editor();
        // A level without a file name, so a save that wrongly got through would create a new file
        // and the empty list below would catch it.
        ed.level = EditorLevel.Of(pieces, null);
        Assert.Equal(new LevelProblem(key, piece), LevelChecks.First(pieces));
        Assert.False(ed.save());
        // A refused save selects the piece at fault, or selects nothing for -1, so the player is
        // taken to the trouble.
        Assert.Equal(piece, ed.level.selected);
        Assert.Equal(Words(key), ed.message.text);
        Assert.Empty(LevelFiles.List());
    }

    /// <summary>
    /// Looks the expected text up by key, so rewording a message does not break the tests.
    /// </summary>
    static string Words(string key) => CritterCrate.Services.Words.Key(key);

    /// <summary>
    /// The counterparts of Unfit: levels near the edge of what the ball can do, which must not be
    /// refused. In the last, the mover starts at z 4 and the next slab is centred at z 14, so the
    /// goal counts as reachable only if the mover's far end is taken into account.
    /// </summary>
    public static IEnumerable<object[]> Fit() => new[]
    {
        // A gap within the jump, a ramp up to a higher slab, a teleport to an island, a mover's far end.
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.gap, 0, 4) with { rise = 2 }, LevelPiece.Make(PieceKind.start, 0, -1), LevelPiece.Make(PieceKind.goal, 0, 8) } },
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 0), LevelPiece.Make(PieceKind.start, 0, -1),
            LevelPiece.Make(PieceKind.ramp, 0, 5), LevelPiece.Make(PieceKind.straight, 0, 10, 1.2f), LevelPiece.Make(PieceKind.goal, 0, 11, 1.2f),
            LevelPiece.Make(PieceKind.gem, 0, 10, 1.2f) with { high = true } } },
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 0), LevelPiece.Make(PieceKind.start, 0, -1),
            LevelPiece.Make(PieceKind.teleport, 0, 2) with { tx = 20, tz = 20 }, LevelPiece.Make(PieceKind.straight, 20, 20), LevelPiece.Make(PieceKind.goal, 20, 22) } },
        new object[] { new List<LevelPiece> { LevelPiece.Make(PieceKind.straight, 0, 0), LevelPiece.Make(PieceKind.start, 0, -1),
            LevelPiece.Make(PieceKind.mover, 0, 4) with { travelz = 6 }, LevelPiece.Make(PieceKind.straight, 0, 14), LevelPiece.Make(PieceKind.goal, 0, 15) } },
    };

    /// <summary>
    /// No game is started, as the checks work on the list of pieces alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fit))]
    public void The_checks_pass_what_the_ball_can_do(List<LevelPiece> pieces) => Assert.Null(LevelChecks.First(pieces));

    [Fact]
    public void Play_test_reaches_the_goal_and_returns_to_the_editor_as_it_was()
    {
        using var g = Editor();
        var level = ed.level;
        level.Place(PieceKind.gem, 0, 3);
        level.Set("value", 5);
        // The view is moved off its default distance, since otherwise a view reset by the
        // play-test would look the same as one that was kept.
        ed.orbit.Zoom(2);
        float distance = ed.orbit.distance;
        int undo = level.undoCount;
        Assert.True(ed.playtest());
        // playtest only starts the scene change. The run is ready when wired is true, and a player
        // must not be driven before that.
        Assert.True(g.StepUntil(() => td_customrun.current?.wired == true, 30));
        Assert.StartsWith(CustomLevel.Prefix, g.engine.world.sceneName);
        Assert.Null(LevelEditor.instance);

        // A scripted player rolls down the straight to the goal arch.
        var player = new LevelPlayer(g, new[] { Way.Go(0, 3), Way.Go(0, 6.5f) });
        // At most 60 × 20 = 1200 frames, or 20 s of play. Reaching the goal brings the editor
        // back, and its new instance ends the loop.
        for (int i = 0; i < 60 * 20 && LevelEditor.instance == null; i++) player.Frame();
        Assert.NotNull(LevelEditor.instance);
        g.Step(2);
        // The very same object, not an equal one read from text, which is how the undo history
        // survives the trip.
        Assert.Same(level, ed.level);
        Assert.Equal(undo, ed.level.undoCount);
        Assert.Equal(distance, ed.orbit.distance);
        // The message is a pattern with the time in braces, so only the words before the first
        // brace can be compared.
        Assert.StartsWith(Words("ed_goaltime").Split('{')[0], ed.message.text);
        // The level was never named or saved, so its time is kept under "untitled".
        Assert.True(g.store.GetInt(td_besttime.CustomKey("untitled"), 0) > 0);

        // Esc in a play-test comes back without the goal.
        Assert.True(ed.playtest());
        Assert.True(g.StepUntil(() => td_customrun.current?.wired == true, 30));
        g.host.Press(Key.Escape);
        g.Step(3);
        Assert.NotNull(LevelEditor.instance);
        Assert.Equal("", ed.message.text);
    }

    [Fact]
    public void Play_test_needs_a_start()
    {
        using var g = Editor();
        // In the starter level the piece at index 1 is the start; if that order changes, this test
        // deletes something else.
        ed.level.Select(1);
        ed.level.Delete();
        Assert.False(ed.playtest());
        Assert.Equal(Words("ed_nostart"), ed.message.text);
    }

    [Fact]
    public void The_front_end_plays_a_level_file_with_its_own_best_time_and_goes_back()
    {
        EditorSession.Forget();
        using var g = Ball.AtMenu();
        Assert.Null(LevelFiles.Write("mine.json", LevelPieces.Text(EditorLevel.Starter().pieces)));
        // Stays null until the front end reports a time, so it serves both as the loop's signal
        // and as proof, further down, that no time came.
        int? got = null;
        CritterCrate.Services.GameServices.frontend.PlayLevelFile("mine.json", ms => got = ms);
        Assert.True(g.StepUntil(() => td_customrun.current?.wired == true && CritterCrate.Shell.qn_pauseui.inplay, 30));
        var player = new LevelPlayer(g, new[] { Way.Go(0, 6.5f) });
        for (int i = 0; i < 60 * 20 && got == null; i++) player.Frame();
        Assert.True(got > 0);
        // The callback gives milliseconds and the store keeps hundredths of a second: 5237 ms is
        // stored as 523.
        Assert.Equal(got / 10, g.store.GetInt(td_besttime.CustomKey("mine"), 0));
        // The game's own level and its board are left as they were.
        Assert.Equal(0, g.store.GetInt(td_besttime.Key(1), 0));
        // The default passed is 1, so this holds if the key was never written or still says level
        // 1.
        Assert.Equal(1, g.store.GetInt("curlv", 1));
        // The menu's own level has to be fully back, with no load pending, before a second run is
        // asked for.
        Assert.True(g.StepUntil(() => td_customrun.current == null && !g.engine.world.sceneLoadPending && g.engine.world.sceneName == "level1", 30));

        // The pause card's Menu leaves a run without a time.
        got = null;
        // got was cleared just above, so the first run's time cannot be mistaken for one from this
        // run.
        CritterCrate.Services.GameServices.frontend.PlayLevelFile("mine.json", ms => got = ms);
        Assert.True(g.StepUntil(() => td_customrun.current?.wired == true && CritterCrate.Shell.qn_pauseui.inplay, 30));
        g.host.Press(Key.Escape);
        g.Seconds(0.5f);
        Assert.True(CritterCrate.Shell.qn_pauseui.instance.paused);
        CritterCrate.Shell.qn_pauseui.instance.tomenu();
        Assert.True(g.StepUntil(() => td_customrun.current == null && !g.engine.world.sceneLoadPending && g.engine.world.sceneName == "level1", 30));
        Assert.Null(got);
    }

    [Fact]
    public void The_extras_dialog_opens_the_editor_and_Esc_goes_back_to_the_menu()
    {
        EditorSession.Forget();
        using var g = Ball.AtMenu();
        Assert.True(g.host.Tap("/ui/mainui/extrasbtn"));
        // Gives the dialog time to open, as its button is tapped next.
        g.Seconds(0.6f);
        Assert.True(g.host.Tap("/ui/extras/box/editor"));
        g.Step(3);
        Assert.Equal("editor", g.engine.world.sceneName);
        Assert.NotNull(LevelEditor.instance);
        // Esc first lets go of the chosen piece, then leaves.
        ed.level.Select(0);
        g.host.Press(Key.Escape);
        // The first Esc only clears the selection and the editor stays open; -1 means that no
        // piece is chosen.
        Assert.Equal(-1, ed.level.selected);
        g.host.Press(Key.Escape);
        // The menu comes back, straight to its level without the logo.
        Assert.True(g.StepUntil(() => CritterCrate.Shell.AppLevels.LevelReady && !g.engine.world.sceneLoadPending, 10));
        Assert.Null(LevelEditor.instance);
        Assert.NotNull(CritterCrate.Shell.qn_admanager.instance);
    }

    [Fact]
    public void Mouse_turns_zooms_and_pans_the_view_and_places_and_drags_pieces_on_the_grid()
    {
        using var g = Editor();
        var o = ed.orbit;
        var empty = new System.Numerics.Vector2(600, 400);
        float yaw = o.yaw, distance = o.distance;
        g.host.PointerDown(empty); g.Step();
        // Five moves of 20 pixels make 100, hence the 100 * turnRate below. A step after each lets
        // the editor see a drag and not a single jump.
        for (int i = 1; i <= 5; i++) { g.host.PointerMove(empty + new System.Numerics.Vector2(20 * i, 0)); g.Step(); }
        g.host.PointerUp(); g.Step();
        Assert.Equal(yaw + 100 * o.turnRate, o.yaw, 2);
        Assert.Equal(ed.level.pieces.Count, EditorLevel.Starter().pieces.Count); // a drag places nothing

        g.host.Wheel(2); g.Step();
        Assert.True(o.distance < distance);
        var target = o.target;
        // The middle button is set on the input directly, and must be let go again afterwards or
        // the later moves would pan the view too.
        g.engine.input.middleHeld = true;
        g.host.PointerMove(empty + new System.Numerics.Vector2(0, 60)); g.Step();
        g.engine.input.middleHeld = false;
        Assert.NotEqual(target, o.target);

        // A piece from the palette lands on the grid point under the pointer; a drag moves it as one step.
        Assert.True(g.host.Tap("/editorui/piece_gem"));
        var at = new System.Numerics.Vector2(360, 640);
        // Taken before the tap, from the view as it then is; Value throws if the pointer's ray
        // misses the ground.
        var ground = o.Ground(at).Value;
        g.host.TapAt(at);
        var gem = ed.level.current;
        Assert.Equal(PieceKind.gem, gem.kind);
        Assert.Equal((EditorLevel.Snap(ground.X), EditorLevel.Snap(ground.Z)), (gem.x, gem.z));
        int steps = ed.level.undoCount;
        // The gem sits on its grid point, not exactly where the tap was, so its position is
        // projected back to the screen to be sure of grabbing it.
        var from = o.WorldToScreen(new System.Numerics.Vector3(gem.x, gem.y, gem.z));
        g.host.PointerDown(from); g.Step();
        for (int i = 1; i <= 6; i++) { g.host.PointerMove(from + new System.Numerics.Vector2(0, -15 * i)); g.Step(); }
        g.host.PointerUp(); g.Step();
        // Six moves, but one entry in the history, so a single undo takes back the whole drag.
        Assert.Equal(steps + 1, ed.level.undoCount);
        // gem still holds the place from before the drag, while current gives the piece as it is
        // now.
        Assert.NotEqual((gem.x, gem.z), (ed.level.current.x, ed.level.current.z));
    }
}
