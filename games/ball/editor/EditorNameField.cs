using System.Numerics;
using Platform;
using CritterCrate.Services;

namespace CritterCrate.Games.Ball;

/// <summary>The level's name, typed by the player: shared under it, and its file in levels/ is named from it
/// (letters a-z, digits, - and _ only, so no name leads out of the folder).</summary>
public sealed class EditorNameField : Component
{
    public LevelEditor editor;
    public TextInput input;

    public override void OnStarted()
    {
        var o = new GameObject("name");
        var r = o.AddComponent<UiRect>();
        r.anchor = new Vector2(0.5f, 0); r.pos = new Vector2(0, 172); r.size = new Vector2(520, 56);
        input = o.AddComponent<TextInput>();
        input.textSize = 26;
        input.maxLength = 32;
        input.placeholder = Words.Key("ed_name");
        input.text = editor.level.levelName ?? "";
        input.onChanged = () => editor.level.levelName = input.text;
        // Enter ends the name, so the editor's keys work again.
        input.onSubmit = input.Blur;
        Engine.Scene.Add(o, transform);
    }

    public override void OnFrame()
    {
        // A level opened from a file shows its name.
        if (input != null && !input.focused && input.text != (editor.level.levelName ?? "")) input.text = editor.level.levelName ?? "";
    }
}
