using Platform;

namespace Promotes_QN_Studio;

/// <summary>Opens a web address in the system browser (or the program that takes its links).</summary>
public sealed class Promoter : Component
{
    /// <summary>The address a scene button opens with <see cref="open"/>.</summary>
    public string url = "";

    public void open() => OpenURL(url);

    public static void OpenURL(string url) => Engine.App.OpenUrl(url);
}
