using Platform;

namespace CritterCrate.Bench;

/// <summary>What a player does at a waypoint of a rolling-ball level.</summary>
public enum Act
{
    /// <summary>Roll to the point, arriving no faster than its speed.</summary>
    Go,
    /// <summary>Roll at full speed and jump as the ball passes the point.</summary>
    Jump,
    /// <summary>Stop at the point until the named mover is at (ax, az), then go on.</summary>
    WaitMover,
    /// <summary>Keep to the middle of the named mover until it is at (ax, az).</summary>
    Ride,
    /// <summary>Stop at the point until the named spinner's bar points within 12° of the heading ax (degrees from +z).</summary>
    WaitSpin,
    /// <summary>Roll onto the pad at the point until it moves the ball.</summary>
    Pad,
}

/// <summary>One step of a way through a level; x, z is where the ball goes.</summary>
public sealed record Way(Act act, float x, float z, float speed = Way.FullSpeed, string prop = null, float ax = 0, float az = 0)
{
    /// <summary>Faster than the ball goes: "as fast as it will".</summary>
    public const float FullSpeed = 6f;
    public static Way Go(float x, float z, float speed = FullSpeed) => new(Act.Go, x, z, speed);
    public static Way Jump(float x, float z) => new(Act.Jump, x, z);
    public static Way Pad(float x, float z) => new(Act.Pad, x, z);
    public static Way WaitMover(float x, float z, string mover, float mx, float mz) => new(Act.WaitMover, x, z, 0, "/props/" + mover, mx, mz);
    public static Way Ride(string mover, float mx, float mz) => new(Act.Ride, 0, 0, 0, "/props/" + mover, mx, mz);
    public static Way WaitSpin(float x, float z, string spinner, float heading) => new(Act.WaitSpin, x, z, 0, "/props/" + spinner, heading);
    public override string ToString() => prop == null ? $"{act} ({x}, {z})" : $"{act} ({x}, {z}) {prop} ({ax}, {az})";
}

/// <summary>The way a player takes through each level, laid over the pieces tools/make-levels.py places. The
/// players of the tests and the benchmark follow it; where it waits for a spinner, the heading is the middle of the
/// run of headings (tried every 15°) that get past the bar.</summary>
public static class BallRoutes
{
    public static readonly Dictionary<int, Way[]> Levels = new()
    {
        [1] = new[] { Way.Go(0, 15.5f, 1.8f), Way.Go(6, 16, 1.8f), Way.Go(6, 29) },
        [2] = new[] { Way.Go(0, 13.5f, 1.8f), Way.Go(6, 14, 1.8f), Way.Go(6, 27.5f, 1.8f), Way.Go(0, 28, 1.8f), Way.Go(0, 39.5f) },
        [3] = new[] { Way.Jump(0, 8.6f), Way.Go(0, 23.5f) },
        [4] = new[] { Way.Jump(0, 6.6f), Way.Jump(0, 28.6f), Way.Jump(0, 38.6f), Way.Go(0, 47.5f) },
        [5] = new[] { Way.WaitSpin(-0.5f, 3.5f, "spinner0", 90), Way.Go(-1.2f, 17), Way.Go(0, 23.5f) },
        [6] = new[]
        {
            Way.WaitSpin(-0.5f, 3.5f, "spinner0", 90), Way.Go(-1.2f, 17), Way.WaitSpin(0.4f, 19.5f, "spinner1", 60),
            Way.Go(1.2f, 31), Way.Go(0, 35),
        },
        [7] = new[]
        {
            Way.WaitMover(0, 4.3f, "mover0", 0, 7.2f), Way.Ride("mover0", 0, 12.8f),
            Way.WaitMover(0, 18.6f, "mover1", 0, 21.2f), Way.Ride("mover1", 6.5f, 21.2f), Way.Go(6.5f, 31),
        },
        [8] = new[] { Way.Go(0, 3), Way.Go(0, 18, 3), Way.Go(0, 42.5f) },
        [9] = new[]
        {
            Way.WaitSpin(-0.4f, 0.8f, "spinner0", 60), Way.Pad(0, 8), Way.WaitSpin(8.4f, 13, "spinner1", 60),
            Way.Jump(8, 20.8f), Way.Go(8, 29.5f),
        },
        [10] = new[]
        {
            Way.WaitMover(0, 4.5f, "mover0", 0, 7), Way.Ride("mover0", 0, 11.5f), Way.Go(0, 23.5f, 3),
            Way.WaitSpin(-1.3f, 24.8f, "spinner0", 120), Way.Go(-1.3f, 32), Way.Go(0, 34, 3), Way.Go(0, 44),
        },
        [11] = new[]
        {
            Way.WaitSpin(-0.4f, 0.6f, "spinner0", 97), Way.Jump(0, 5.6f), Way.WaitMover(0, 12.2f, "mover0", 0, 15),
            Way.Ride("mover0", 0, 20), Way.Go(0, 32, 3), Way.Pad(0, 35), Way.WaitSpin(-6.4f, 40.5f, "spinner1", 45),
            Way.Go(-5.9f, 48), Way.Go(-7, 50, 3), Way.Go(-7, 59),
        },
        [12] = new[]
        {
            Way.Jump(0, 2.6f), Way.WaitMover(0, 11.6f, "mover0", 0, 14.1f), Way.Ride("mover0", 0, 18.6f),
            Way.Go(0, 22, 3), Way.Go(0, 29.5f, 3), Way.WaitSpin(-1.3f, 30.5f, "spinner0", 120), Way.Go(-1.3f, 38),
            Way.Go(0, 39.5f, 3), Way.Jump(0, 47.6f), Way.Go(0, 57.5f),
        },
    };
}
