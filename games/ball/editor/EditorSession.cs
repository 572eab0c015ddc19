using System.Numerics;
using Platform;

namespace CritterCrate.Games.Ball;

/// <summary>What the editor keeps while a play-test has the screen: the level with its history and choice, the
/// camera, the tool in hand. The editor's scene is built again on the way back and takes it up; it is the engine's
/// own, so a second game in one process (tests) starts a fresh editor.</summary>
public static class EditorSession
{
    public static Engine owner;
    public static EditorLevel level;
    public static float yaw, pitch, distance;
    public static Vector3 target;
    public static PieceKind? tool;
    public static string message;

    public static bool Held => owner == Engine.Current && level != null;

    public static void Keep(EditorLevel l, EditorOrbit orbit, PieceKind? t, string msg)
    {
        owner = Engine.Current;
        level = l; tool = t; message = msg;
        if (orbit != null) { yaw = orbit.yaw; pitch = orbit.pitch; distance = orbit.distance; target = orbit.target; }
    }

    public static void Forget() { owner = null; level = null; }
}
