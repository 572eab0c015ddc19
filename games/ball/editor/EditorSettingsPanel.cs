/*
 * Keeps a fixed set of rows and refills them each frame from the chosen piece. Of decides which
 * settings a kind puts in the rows and how far one press goes, Value reads the number to show, and
 * Press goes through the same table to turn a row back into a setting. The panel changes no piece
 * itself: presses go to the LevelEditor, and a new value shows when a later OnFrame reads the
 * piece.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using CritterCrate.Services;

namespace CritterCrate.Games.Ball;

/// <summary>The chosen piece's settings, each with − and + (a spinner's speed, a mover's path and speed, a
/// platform's delay, a gem's value...), and the buttons that turn, copy and delete it.</summary>
public sealed class EditorSettingsPanel : Component
{
    public LevelEditor editor;
    /// <summary>
    /// The most settings Of gives for one kind. A longer list there would lose its tail, because
    /// widgets are made and filled only up to this count.
    /// </summary>
    public const int Rows = 4;
    public Label title;
    readonly Label[] names = new Label[Rows];
    readonly Button[] minus = new Button[Rows], plus = new Button[Rows];
    GameObject box;

    /// <summary>The settings a kind shows, with the step of one press.</summary>
    public static (string setting, float step)[] Of(PieceKind k) => k switch
    {
        PieceKind.spinner => new[] { ("speed", 0.25f), ("length", 0.5f), ("height", 0.3f) },
        PieceKind.mover => new[] { ("travelz", 0.5f), ("travelx", 0.5f), ("seconds", 0.25f), ("delay", 0.2f) },
        PieceKind.shaker or PieceKind.dropper => new[] { ("delay", 0.1f), ("width", 0.5f), ("length", 0.5f), ("height", 0.3f) },
        PieceKind.gem => new[] { ("value", 1f), ("high", 1f), ("height", 0.3f) },
        PieceKind.teleport => new[] { ("tx", 0.5f), ("tz", 0.5f), ("ty", 0.3f), ("height", 0.3f) },
        PieceKind.camzone => new[] { ("length", 1f), ("wide", 1f) },
        PieceKind.ramp => new[] { ("length", 0.5f), ("width", 0.5f), ("rise", 0.1f), ("height", 0.3f) },
        PieceKind.gap => new[] { ("rise", 0.1f), ("length", 0.5f), ("width", 0.5f), ("height", 0.3f) },
        PieceKind.turn => new[] { ("width", 0.5f), ("height", 0.3f) },
        PieceKind.straight or PieceKind.narrow => new[] { ("length", 0.5f), ("width", 0.5f), ("height", 0.3f) },
        _ => new[] { ("height", 0.3f) },
    };

    /// <summary>
    /// Flags read as 1 or 0, and height is the piece's y. A name without an arm here shows as 0, so
    /// a setting added to Of needs one.
    /// </summary>
    public static float Value(LevelPiece p, string setting) => setting switch
    {
        "speed" => p.speed, "length" => p.length, "width" => p.width, "rise" => p.rise, "value" => p.value, "high" => p.high ? 1 : 0,
        "delay" => p.delay, "seconds" => p.seconds, "travelx" => p.travelx, "travelz" => p.travelz, "tx" => p.tx, "ty" => p.ty,
        "tz" => p.tz, "wide" => p.wide ? 1 : 0, "height" => p.y, _ => 0,
    };

    public override void OnStarted()
    {
        box = EditorUi.Box(transform, "box", new Vector2(0.5f, 1), new Vector2(0, -400), new Vector2(700, 250), EditorUi.Paper);
        title = EditorUi.Text(box.transform, "title", "", 26, EditorUi.Ink, anchor: new Vector2(0.5f, 0), pos: new Vector2(-90, 24), box: new Vector2(480, 40));
        string[] turns = { "-90°", "+90°", "-15°", "+15°" };
        int[] degrees = { -90, 90, -15, 15 };
        for (int i = 0; i < 4; i++)
        {
            // A copy for each pass: a lambda that captured i would see its final value, 4, at
            // every press.
            int d = degrees[i];
            // Two by two: the quarter turns on top, the 15 degree turns below them.
            EditorUi.Button(box.transform, "turn" + i, new Vector2(1, 0), new Vector2(-150 + (i % 2) * 80, 70 + (i / 2) * 56), new Vector2(74, 48), turns[i], () => editor.rotate(d), 20);
        }
        EditorUi.Button(box.transform, "copy", new Vector2(1, 0), new Vector2(-110, 185), new Vector2(154, 44), Words.Key("ed_copy"), () => editor.duplicate(), 20);
        EditorUi.Button(box.transform, "delete", new Vector2(1, 0), new Vector2(-110, 232), new Vector2(154, 40), Words.Key("ed_delete"), () => editor.delete(), 20);
        for (int i = 0; i < Rows; i++)
        {
            // Both lambdas need their own row number; with i itself every press would pass 4,
            // which Press ignores as past the end.
            int row = i;
            float y = 70 + i * 48;
            names[i] = EditorUi.Text(box.transform, "name" + i, "", 22, EditorUi.Ink, anchor: new Vector2(0, 0), pos: new Vector2(190, y), box: new Vector2(340, 44), align: TextAlign.Left);
            minus[i] = EditorUi.Button(box.transform, "minus" + i, new Vector2(0, 0), new Vector2(400, y), new Vector2(52, 42), "−", () => Press(row, -1), 26);
            plus[i] = EditorUi.Button(box.transform, "plus" + i, new Vector2(0, 0), new Vector2(460, y), new Vector2(52, 42), "+", () => Press(row, 1), 26);
        }
    }

    /// <summary>
    /// Sends a signed step, not a new value: minus on a spinner's first row becomes a change of
    /// "speed" by -0.25. The piece is read at the moment of the press, so with nothing chosen, or
    /// on a row its kind does not use, nothing happens.
    /// </summary>
    void Press(int row, int sign)
    {
        var p = editor.level?.current;
        if (p == null) return;
        var rows = Of(p.kind);
        if (row >= rows.Length) return;
        var (setting, step) = rows[row];
        editor.change(setting, sign * step);
    }

    public override void OnFrame()
    {
        var p = editor.level?.current;
        // Comes before the null check, so the box also goes away when the choice is cleared.
        box.SetActive(p != null && !editor.helpshown);
        if (p == null) return;
        title.text = Words.Key(EditorPalette.Word(p.kind)) + "  " + p.rot.ToString(CultureInfo.InvariantCulture) + "°";
        var rows = Of(p.kind);
        for (int i = 0; i < Rows; i++)
        {
            bool on = i < rows.Length;
            names[i].gameObject.SetActive(on);
            minus[i].gameObject.SetActive(on);
            plus[i].gameObject.SetActive(on);
            // The format drops trailing zeros (2.50 shows as 2.5), and the invariant culture keeps
            // the decimal point whatever the system's language.
            if (on) names[i].text = Words.Key("ed_set_" + rows[i].setting) + ": " + Value(p, rows[i].setting).ToString("0.##", CultureInfo.InvariantCulture);
        }
    }
}
