using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>A level file from levels/ played as a scene: it loads under a name of its own ("custom:NAME.json"),
/// which no scene of the resources can have, through the same strict binder as the game's levels.</summary>
public static class CustomLevel
{
    public const string Prefix = "custom:";

    /// <summary>Registers the file as a scene; gives the scene's name, or null and the message when it cannot be played.</summary>
    public static string Prepare(string fileName, out string error)
    {
        var json = LevelFiles.Read(fileName, out error);
        if (json == null) return null;
        string scene = Prefix + fileName;
        Engine.Res.AddSceneText(scene, json, LevelFiles.Label(fileName));
        return scene;
    }

    /// <summary>The level's name (its file's without ".json") when the scene is a player-made level; else null.</summary>
    public static string NameOf(string scene) =>
        scene != null && scene.StartsWith(Prefix, StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(scene[Prefix.Length..]) : null;
}
