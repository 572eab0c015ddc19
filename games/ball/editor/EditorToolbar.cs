/*
 * Builds its buttons from one table of word keys and actions, each passing its press on to the
 * LevelEditor, then enables undo and redo each frame only while the level has steps to take. A key
 * serves both as the object's name and as the word to look up.
 */
using System.Numerics;
using Platform;
using CritterCrate.Services;

namespace CritterCrate.Games.Ball;

/// <summary>The commands along the top: save, play-test, undo, redo, help, a new level, open a saved one, share, the shared levels, back.</summary>
public sealed class EditorToolbar : Component
{
    public LevelEditor editor;
    public Button save, play, undo, redo, help, fresh, open, share, shared, back;

    public override void OnStarted()
    {
        var e = editor;
        // The order sets the place on screen and, through the assignment at the end, which field
        // gets which button; an entry put in the middle shifts those after it, so both must change
        // together.
        var row = new (string key, Action a)[]
        {
            ("ed_save", () => e.save()), ("ed_play", () => e.playtest()), ("ed_undo", () => e.undo()), ("ed_redo", () => e.redo()), ("ed_help", () => e.togglehelp()),
            ("ed_new", () => e.newlevel()), ("ed_open", () => e.opennext()), ("ed_share", () => e.share()), ("ed_shared", () => e.openshared()), ("ed_back", () => e.back()),
        };
        var made = new Button[row.Length];
        for (int i = 0; i < row.Length; i++)
            made[i] = EditorUi.Button(transform, row[i].key, new Vector2(0, 0), new Vector2(78 + (i % 5) * 141, 40 + (i / 5) * 66), new Vector2(134, 58), Words.Key(row[i].key), row[i].a, 21);
        (save, play, undo, redo, help, fresh, open, share, shared, back) = (made[0], made[1], made[2], made[3], made[4], made[5], made[6], made[7], made[8], made[9]);
    }

    public override void OnFrame()
    {
        if (undo == null || editor.level == null) return;
        undo.interactable = editor.level.undoCount > 0;
        redo.interactable = editor.level.redoCount > 0;
    }
}
