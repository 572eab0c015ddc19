using System.Numerics;

namespace Platform;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, SmoothStep, OutBack }

/// <summary>Moves, turns or scales a transform (local) to a target over seconds of game time. Each is a timed
/// task: start it on a component (<c>StartRoutine(Tween.Position(...))</c>) or yield it inside a routine to wait
/// for its end. It starts from wherever the transform is when it begins.</summary>
public static class Tween
{
    /// <summary>How far OutBack overshoots before it settles.</summary>
    const float BackOvershoot = 1.70158f;

    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Ease.SmoothStep => t * t * (3 - 2 * t),
            Ease.OutBack => 1 + (BackOvershoot + 1) * MathF.Pow(t - 1, 3) + BackOvershoot * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }

    public static IEnumerator<object?> Position(Transform t, Vector3 to, float seconds, Ease ease = Ease.InOutQuad) =>
        Run(seconds, ease, () => t.localPosition, (a, u) => t.localPosition = Vector3.Lerp(a, to, u));

    public static IEnumerator<object?> Rotation(Transform t, Quaternion to, float seconds, Ease ease = Ease.InOutQuad) =>
        Run(seconds, ease, () => t.localRotation, (a, u) => t.localRotation = Quaternion.Slerp(a, to, u));

    /// <summary>Turns to euler angles in degrees (the same order as <see cref="Transform.FromEuler"/>).</summary>
    public static IEnumerator<object?> Euler(Transform t, Vector3 toDegrees, float seconds, Ease ease = Ease.InOutQuad) =>
        Rotation(t, Transform.FromEuler(toDegrees), seconds, ease);

    public static IEnumerator<object?> Scale(Transform t, Vector3 to, float seconds, Ease ease = Ease.InOutQuad) =>
        Run(seconds, ease, () => t.localScale, (a, u) => t.localScale = Vector3.Lerp(a, to, u));

    static IEnumerator<object?> Run<T>(float seconds, Ease ease, Func<T> from, Action<T, float> set)
    {
        // The start is read when the tween first runs, not when it was made.
        var a = from();
        float elapsed = 0;
        while (elapsed < seconds)
        {
            set(a, Apply(ease, elapsed / seconds));
            yield return null;
            elapsed += Engine.Time.deltaTime;
        }
        set(a, 1);   // end exactly on the target, whatever the easing
    }
}
