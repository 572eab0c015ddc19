/*
 * Builds each widget as a new object with a UiRect, adds its other components and puts it under
 * the given parent in the running scene. Button is a Box with a click action and a Text child, and
 * SetText later relies on that structure.
 */
using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>Makes the editor's small widgets: a button with a label, a label, a backing panel.</summary>
public static class EditorUi
{
    public static readonly Color Ink = new(0.15f, 0.17f, 0.25f, 1), Paper = new(1, 1, 1, 0.92f), Key = new(0.96f, 0.64f, 0.23f, 1);

    public static GameObject Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var o = new GameObject(name);
        var r = o.AddComponent<UiRect>();
        r.anchor = anchor; r.pos = pos; r.size = size;
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = 12;
        Engine.Scene.Add(o, parent);
        return o;
    }

    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, Action click, float textSize = 26)
    {
        var o = Box(parent, name, anchor, pos, size, Key);
        var b = o.AddComponent<Button>();
        b.onClick = click;
        // Stretched over the button, so anchor, pos and box stay at their defaults. It must remain
        // the first child, which is where SetText looks for it.
        Text(o.transform, "text", text, textSize, Color.white, stretch: true);
        return b;
    }

    public static Label Text(Transform parent, string name, string text, float size, Color color, bool stretch = false,
        Vector2 anchor = default, Vector2 pos = default, Vector2 box = default, TextAlign align = TextAlign.Center)
    {
        var o = new GameObject(name);
        var r = o.AddComponent<UiRect>();
        r.stretch = stretch; r.anchor = anchor; r.pos = pos; r.size = box;
        var l = o.AddComponent<Label>();
        l.text = text; l.size = size; l.color = color; l.align = align; l.wrap = true; l.bold = true;
        Engine.Scene.Add(o, parent);
        return l;
    }

    /// <summary>
    /// For buttons made by Button above: it takes the first child to be the label, so a child
    /// placed before it would break this.
    /// </summary>
    public static void SetText(Button b, string text) => b.gameObject.transform.children[0].gameObject.GetComponent<Label>().text = text;
}
