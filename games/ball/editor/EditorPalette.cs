/*
 * Makes one button per PieceKind at the start, then recolours them each frame to match the
 * editor's tool. A press only calls editor.choose, so the highlight follows editor.tool even when
 * something else changes it.
 */
using System.Numerics;
using Platform;
using CritterCrate.Services;

namespace CritterCrate.Games.Ball;

/// <summary>The pieces to place, along the bottom: choose one, then click the grid where it goes.</summary>
public sealed class EditorPalette : Component
{
    public LevelEditor editor;
    public readonly Dictionary<PieceKind, Button> buttons = new();

    public static string Word(PieceKind k) => "ed_" + k;

    public override void OnStarted()
    {
        var kinds = Enum.GetValues<PieceKind>();
        for (int i = 0; i < kinds.Length; i++)
        {
            var k = kinds[i];
            // Five to a row, filling downwards: index 7 gives column 2, row 1, at 360, -114.
            int col = i % 5, row = i / 5;
            buttons[k] = EditorUi.Button(transform, "piece_" + k, new Vector2(0, 1), new Vector2(78 + col * 141, -176 + row * 62), new Vector2(134, 54),
                Words.Key(Word(k)), () => editor.choose(k), 21);
        }
    }

    public override void OnFrame()
    {
        foreach (var (k, b) in buttons)
            b.GetComponent<Image>().color = editor.tool == k ? new Color(0.85f, 0.3f, 0.55f, 1) : EditorUi.Key;
    }
}
