namespace Platform;

/// <summary>The way out of a scene that stands on its own: Esc (the desktop's "back") or a button bound to
/// <see cref="back"/> loads <see cref="scene"/>. With <see cref="fresh"/> kept objects go too, so a game reached from
/// its menu starts that menu over instead of stacking a second copy of what the menu keeps.</summary>
public sealed class BackToScene : Component
{
    public string scene = "main";
    public bool fresh = true;
    /// <summary>Set once the load is asked for; a second Esc in the same frame asks nothing more.</summary>
    public bool leaving;

    public override void OnFrame()
    {
        var input = Engine.Input;
        if (input.BackPressed && Engine.Running.ui.focusedInput == null) back();
    }

    public void back()
    {
        if (leaving || string.IsNullOrEmpty(scene)) return;
        leaving = true;
        if (fresh) Engine.Scene.LoadSceneAlone(scene); else Engine.Scene.LoadScene(scene);
    }
}
