using System.Globalization;
using System.Numerics;
using Platform;
using CritterCrate.Services;

namespace CritterCrate.Games.Ball;

/// <summary>
/// The level editor's scene controller: mouse and keys on the 3D view, the commands of the toolbar, palette and
/// settings panel, saving and play-testing. The level itself is <see cref="level"/> (pieces and history); the view
/// shows what it makes (<see cref="EditorPreview"/>).
/// </summary>
public sealed class LevelEditor : Component
{
    public static LevelEditor instance;
    public EditorLevel level;
    public EditorOrbit orbit;
    /// <summary>The piece in hand: a click on the grid places it. Null: clicks choose pieces.</summary>
    public PieceKind? tool;
    public Label message, help;
    /// <summary>The scene Esc and Back return to.</summary>
    public string menuScene = "main";
    /// <summary>A pointer that moves less than this (reference pixels) between press and release is a click.</summary>
    const float ClickSlop = 8;

    Vector2 pressAt, last;
    bool down, movingPiece, dragged;

    public override void OnCreated()
    {
        instance = this;
        if (EditorSession.Held)
        {
            level = EditorSession.level;
            tool = EditorSession.tool;
        }
        else level = EditorLevel.Starter();
        level.version++;
    }

    public override void OnStarted()
    {
        var canvas = new GameObject("editorui");
        canvas.AddComponent<UiCanvas>().arrowsMoveFocus = false;
        canvas.AddComponent<UiRect>().stretch = true;
        Engine.Scene.Add(canvas);
        var bar = canvas.AddComponent<EditorToolbar>(); bar.editor = this;
        var palette = canvas.AddComponent<EditorPalette>(); palette.editor = this;
        var panel = canvas.AddComponent<EditorSettingsPanel>(); panel.editor = this;
        var name = canvas.AddComponent<EditorNameField>(); name.editor = this;
        message = EditorUi.Text(canvas.transform, "message", "", 26, EditorUi.Ink, anchor: new Vector2(0.5f, 0), pos: new Vector2(0, 236), box: new Vector2(680, 70));
        help = EditorUi.Text(EditorUi.Box(canvas.transform, "help", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(680, 760), EditorUi.Paper).transform,
            "text", HelpText(), 22, EditorUi.Ink, anchor: new Vector2(0.5f, 0.5f), box: new Vector2(620, 700), align: TextAlign.Left);
        help.transform.parent!.gameObject.SetActive(false);
        if (EditorSession.Held)
        {
            orbit.yaw = EditorSession.yaw; orbit.pitch = EditorSession.pitch; orbit.distance = EditorSession.distance; orbit.target = EditorSession.target;
            orbit.Apply();
            say(EditorSession.message);
        }
        else say(Words.Key("ed_hello"));
        Engine.Log("editor: open, " + level.pieces.Count.ToString(CultureInfo.InvariantCulture) + " pieces");
    }

    public override void OnDestroyed() { if (instance == this) instance = null; }

    public static string HelpText() => Words.Key("ed_helptext")
        .Replace("{pieces}", EditorLevel.MaxPieces.ToString(CultureInfo.InvariantCulture))
        .Replace("{objects}", Protocol.LevelFile.MaxPieces.ToString(CultureInfo.InvariantCulture))
        .Replace("{kb}", (Protocol.LevelFile.MaxBytes / 1024).ToString(CultureInfo.InvariantCulture));

    public bool helpshown => help != null && help.transform.parent!.gameObject.activeSelf;

    public void say(string text) { if (message != null) message.text = text ?? ""; }

    // ---- input ----

    public override void OnFrame()
    {
        Keys();
        Mouse();
    }

    void Keys()
    {
        var i = Engine.Input;
        bool ctrl = i.KeyHeld(Key.LeftControl) || i.KeyHeld(Key.RightControl), shift = i.KeyHeld(Key.LeftShift) || i.KeyHeld(Key.RightShift);
        // Saving is no typing: it works while the name is being typed too.
        if (ctrl && i.KeyPressed(Key.S)) { save(); return; }
        if (Engine.Current.ui.focusedInput != null) return;
        if (ctrl && i.KeyPressed(Key.Z)) { if (shift) redo(); else undo(); }
        else if (ctrl && i.KeyPressed(Key.Y)) redo();
        else if (ctrl && i.KeyPressed(Key.D)) duplicate();
        else if (i.KeyPressed(Key.Delete) || i.KeyPressed(Key.Backspace)) delete();
        else if (i.KeyPressed(Key.R)) rotate(shift ? -90 : 90);
        else if (i.KeyPressed(Key.Q)) rotate(-15);
        else if (i.KeyPressed(Key.E)) rotate(15);
        else if (i.KeyPressed(Key.PageUp)) change("height", 0.3f);
        else if (i.KeyPressed(Key.PageDown)) change("height", -0.3f);
        else if (i.KeyPressed(Key.F5) || i.KeyPressed(Key.P)) playtest();
        else if (i.KeyPressed(Key.F1)) togglehelp();
        else if (i.BackPressed) escape();
        var kinds = Enum.GetValues<PieceKind>();
        Key[] digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0 };
        for (int k = 0; k < digits.Length && k < kinds.Length; k++)
            if (!ctrl && i.KeyPressed(digits[k])) choose(kinds[k]);
        float dx = (i.KeyPressed(Key.Right) ? 1 : 0) - (i.KeyPressed(Key.Left) ? 1 : 0), dz = (i.KeyPressed(Key.Up) ? 1 : 0) - (i.KeyPressed(Key.Down) ? 1 : 0);
        if (dx != 0 || dz != 0)
        {
            // Along the view: up moves away from the camera, as on the screen.
            var (sx, sz) = ViewAxes(dx, dz);
            if (level.current != null) level.Move(EditorLevel.Snap(sx * EditorLevel.Grid * 2) , EditorLevel.Snap(sz * EditorLevel.Grid * 2));
            else orbit.Pan(new Vector2(-dx, dz) * 60);
        }
    }

    /// <summary>A step on the screen's right and up as a step on the ground, rounded to the nearest axis.</summary>
    (float x, float z) ViewAxes(float right, float up)
    {
        double a = orbit.yaw * Math.PI / 180;
        float x = (float)(right * Math.Cos(a) + up * Math.Sin(a)), z = (float)(-right * Math.Sin(a) + up * Math.Cos(a));
        return MathF.Abs(x) >= MathF.Abs(z) ? (MathF.Sign(x), 0) : (0, MathF.Sign(z));
    }

    void Mouse()
    {
        var i = Engine.Input;
        var p = i.pointer;
        var delta = p - last;
        if (i.wheel != 0) orbit.Zoom(i.wheel);
        if (i.middleHeld || (i.rightHeld && (i.KeyHeld(Key.LeftShift) || i.KeyHeld(Key.RightShift)))) orbit.Pan(delta);
        else if (i.rightHeld) orbit.Turn(delta);
        if (i.pointerPressed && !Engine.Current.ui.PointerOverUi(p))
        {
            down = true; dragged = false; pressAt = p;
            var at = orbit.Ground(p, level.current?.y ?? 0);
            movingPiece = tool == null && at is { } g && level.selected >= 0 && level.PieceAt(g.X, g.Z) == level.selected;
        }
        if (down && i.pointerHeld)
        {
            if (Vector2.Distance(p, pressAt) > ClickSlop) dragged = true;
            if (dragged && !movingPiece) orbit.Turn(delta);
        }
        if (down && i.pointerReleased)
        {
            down = false;
            var at = orbit.Ground(p, movingPiece ? level.current?.y ?? 0 : 0);
            if (movingPiece && dragged) { if (at is { } g) level.MoveTo(g.X, g.Z); }
            else if (!dragged && at is { } g) click(g.X, g.Z);
        }
        last = p;
    }

    // ---- commands ----

    /// <summary>A click on the ground: places the piece in hand, else chooses the piece there (or none).</summary>
    public void click(float x, float z)
    {
        if (tool is { } k)
        {
            if (!level.Place(k, x, z)) say(Words.Key("ed_full").Replace("{n}", EditorLevel.MaxPieces.ToString(CultureInfo.InvariantCulture)));
            else say("");
            tool = null;
            return;
        }
        level.Select(level.PieceAt(x, z));
    }

    public void choose(PieceKind k) { tool = tool == k ? null : k; say(tool != null ? Words.Key("ed_placehint") : ""); }
    public void rotate(int d) => level.Rotate(d);
    public void duplicate() { if (!level.Duplicate() && level.current != null) say(Words.Key("ed_full").Replace("{n}", EditorLevel.MaxPieces.ToString(CultureInfo.InvariantCulture))); }
    public void delete() => level.Delete();
    public void undo() => level.Undo();
    public void redo() => level.Redo();

    /// <summary>Changes a setting of the chosen piece by a step (the settings panel's − and +).</summary>
    public void change(string setting, float delta)
    {
        var p = level.current;
        if (p == null) return;
        switch (setting)
        {
            case "height": level.Move(0, 0, delta); break;
            case "value": level.Set("value", delta > 0 ? (p.value >= 5 ? 1 : p.value >= 2 ? 5 : 2) : (p.value >= 5 ? 2 : p.value >= 2 ? 1 : 5)); break;
            case "high": level.Set("high", p.high ? 0 : 1); break;
            case "wide": level.Set("wide", p.wide ? 0 : 1); break;
            default: level.Set(setting, EditorSettingsPanel.Value(p, setting) + delta); break;
        }
    }

    public void togglehelp()
    {
        var box = help.transform.parent!.gameObject;
        box.SetActive(!box.activeSelf);
    }

    void escape()
    {
        if (help.transform.parent!.gameObject.activeSelf) togglehelp();
        else if (tool != null) tool = null;
        else if (level.selected >= 0) level.Select(-1);
        else back();
    }

    /// <summary>Leaves the editor for the menu; the level stays in memory until then, so save first.</summary>
    public void back()
    {
        EditorSession.Forget();
        Engine.Store.Save();
        Engine.Scene.LoadSceneAlone(menuScene);
    }

    /// <summary>The checks a level passes before it is kept or shared; on a problem the piece is chosen and the
    /// message shows. True when there is none.</summary>
    public bool check()
    {
        var problem = LevelChecks.First(level.pieces);
        if (problem == null) return true;
        if (problem.piece >= 0) level.Select(problem.piece);
        say(Words.Key(problem.key));
        return false;
    }

    /// <summary>Saves the level in levels/ (a new level gets the first free "level-N.json"); true when it is on disk.</summary>
    public bool save()
    {
        if (!check()) return false;
        var file = level.fileName ?? FreeName(level.levelName);
        var error = LevelFiles.Write(file, LevelPieces.Text(level.pieces));
        if (error != null) { say(error); return false; }
        level.fileName = file;
        say(Words.Key("ed_saved").Replace("{file}", LevelFiles.Label(file)));
        return true;
    }

    /// <summary>A file name for a new level from its typed name ("level" when it has none), not yet taken.</summary>
    public static string FreeName(string typed)
    {
        var taken = new HashSet<string>(LevelFiles.List());
        var stem = Path.GetFileNameWithoutExtension(LevelFiles.FileNameFor(typed));
        if (stem.Length > LevelFiles.MaxNameLength - 4) stem = stem[..(LevelFiles.MaxNameLength - 4)];
        for (int n = 1; ; n++)
        {
            var name = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json";
            if (!taken.Contains(name)) return name;
        }
    }

    /// <summary>Opens a level file from levels/; null when it is open, else the message (file and field named).</summary>
    public string openfile(string fileName)
    {
        var json = LevelFiles.Read(fileName, out var error);
        var pieces = json == null ? null : LevelReader.Read(json, LevelFiles.Label(fileName), out error);
        if (pieces == null) { say(error); return error; }
        level = EditorLevel.Of(pieces, fileName);
        level.levelName = Path.GetFileNameWithoutExtension(fileName);
        level.version++;
        say(LevelFiles.Label(fileName));
        return null;
    }

    /// <summary>Starts over on a new level (the one in hand stays undoable only until then: save it first).</summary>
    public void newlevel()
    {
        level = EditorLevel.Starter();
        level.version++;
        tool = null;
        say(Words.Key("ed_hello"));
    }

    /// <summary>Opens the saved level after the one in hand, by file name, round to the first.</summary>
    public string opennext()
    {
        var files = LevelFiles.List();
        if (files.Count == 0) { say(Words.Key("ed_nofiles")); return null; }
        int at = level.fileName != null ? files.IndexOf(level.fileName) : -1;
        var next = files[(at + 1) % files.Count];
        openfile(next);
        return next;
    }

    /// <summary>Plays the level from its start as the game does; Esc, or the goal, comes back here as it was.</summary>
    public bool playtest()
    {
        var problem = LevelChecks.First(level.pieces);
        if (problem != null && problem.key is "ed_nostart" or "ed_twostarts" or "ed_startair")
        {
            check();
            return false;
        }
        var file = level.fileName ?? "untitled.json";
        var json = LevelPieces.Text(level.pieces);
        var error = LevelFiles.Check(json, file);
        if (error != null) { say(error); return false; }
        string scene = CustomLevel.Prefix + file;
        Engine.Res.AddSceneText(scene, json, LevelFiles.Label(file));
        EditorSession.Keep(level, orbit, tool, "");
        string editorScene = Engine.Scene.sceneName;
        td_customrun.Begin(scene,
            ms => EditorSession.message = Words.Key("ed_goaltime").Replace("{s}", (ms / 1000f).ToString("0.00", CultureInfo.InvariantCulture)),
            () => Engine.Scene.LoadScene(editorScene), null, escLeaves: true);
        return true;
    }

    /// <summary>Saves the level and shares it from the menu, where the online services are; the toast tells how it went.</summary>
    public void share()
    {
        if (!save()) return;
        var file = level.fileName;
        var name = string.IsNullOrWhiteSpace(level.levelName) ? Path.GetFileNameWithoutExtension(file) : level.levelName.Trim();
        GameServices.menuerrand = () =>
        {
            var shared = GameServices.sharedlevels;
            if (shared == null) { GameServices.toasts?.showlog(Words.Key("ed_noshare")); return; }
            shared.Share(file, name, m => GameServices.toasts?.showlog(m ?? Words.Key("shared_done")));
        };
        back();
    }

    /// <summary>The list of shared levels opens over the menu, where the online services are.</summary>
    public void openshared()
    {
        GameServices.menuerrand = () =>
        {
            if (GameServices.sharedlevels is { } shared) shared.OpenList();
            else GameServices.toasts?.showlog(Words.Key("ed_noshare"));
        };
        back();
    }
}
