using System.Numerics;

namespace Platform;

/// <summary>One named state of an animation: small tweens of scale, opacity, turn and offset.
/// Each track is a list of (time, value) keys; offsets are (time, x, y).</summary>
public sealed class AnimState
{
    public string name = "";
    public float duration = 0.3f;
    public bool loop;
    /// <summary>State entered when this one ends (not looping).</summary>
    public string next = "";
    /// <summary>Bool parameter that selects this state when it takes <see cref="whenValue"/>.</summary>
    public string whenBool = "";
    public bool whenValue = true;
    public List<Vector2> scale = new();
    public List<Vector2> alpha = new();
    public List<Vector2> rotation = new();
    public List<Vector3> offset = new();
}

/// <summary>A small state machine of named tweened states with bool parameters.</summary>
public sealed class Animator : Component
{
    public List<AnimState> states = new();
    public string defaultState = "";
    public string state { get; private set; } = "";
    public float stateTime;
    readonly Dictionary<string, bool> bools = new();
    Vector3 baseScale, basePos;
    Vector2 baseRectPos;
    bool captured;
    AnimState current;

    Vector2 lastOffset;

    public override void OnCreated() => Capture();

    /// <summary>Pooled objects replay their default state each time they are shown.</summary>
    public override void OnEnabled()
    {
        if (defaultState != "") Play(defaultState);
    }

    void Capture()
    {
        if (captured) return;
        captured = true;
        baseScale = transform.localScale;
        basePos = transform.localPosition;
        var r = GetComponent<UiRect>();
        if (r != null) baseRectPos = r.pos;
    }

    public static int StringToHash(string s) => s.GetHashCode(StringComparison.Ordinal);

    /// <summary>Puts the machine into a named state from its start.</summary>
    public void Play(string name)
    {
        Capture();
        current = null;
        for (int i = 0; i < states.Count; i++) if (states[i].name == name) { current = states[i]; break; }
        state = name;
        stateTime = 0;
        lastOffset = Vector2.Zero;
        if (current == null) Engine.Log($"animator {gameObject.Path}: no state \"{name}\"");
        Apply();
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        if (bools.TryGetValue(name, out var old) && old == value) return;
        bools[name] = value;
        foreach (var s in states)
            if (s.whenBool == name && s.whenValue == value && s.name != state) { Play(s.name); break; }
    }

    public bool IsInState(string name) => state == name;

    public override void OnFrame()
    {
        if (current == null) return;
        stateTime += Engine.Time.deltaTime;
        if (stateTime >= current.duration)
        {
            if (current.loop && current.duration > 0) stateTime %= current.duration;
            else if (current.next != "") { Play(current.next); return; }
            else stateTime = current.duration;
        }
        Apply();
    }

    void Apply()
    {
        if (current == null) return;
        float t = stateTime;
        if (current.scale.Count > 0) transform.localScale = baseScale * Sample(current.scale, t);
        if (current.rotation.Count > 0) transform.localEulerAngles = new Vector3(0, 0, Sample(current.rotation, t));
        if (current.alpha.Count > 0)
        {
            float a = Sample(current.alpha, t);
            var p = GetComponent<Panel>();
            if (p != null) p.opacity = a;
            else if (GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(a);
            else if (GetComponent<Label>() is { } lb) lb.color = lb.color.WithAlpha(a);
            else if (GetComponent<Renderer>() is { } rd) rd.color = rd.color.WithAlpha(a);
        }
        if (current.offset.Count > 0)
        {
            var o = SampleOffset(current.offset, t);
            var r = GetComponent<UiRect>();
            if (r != null) r.pos = baseRectPos + o;
            else
            {
                // Moves by the change only, so an object placed elsewhere (a pooled one) animates from where it stands.
                transform.localPosition += new Vector3(o - lastOffset, 0);
                lastOffset = o;
            }
        }
    }

    static float Sample(List<Vector2> keys, float t)
    {
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1;
                u = u * u * (3 - 2 * u);
                return a.Y + (b.Y - a.Y) * u;
            }
        return keys[^1].Y;
    }

    static Vector2 SampleOffset(List<Vector3> keys, float t)
    {
        if (t <= keys[0].X) return new(keys[0].Y, keys[0].Z);
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1;
                u = u * u * (3 - 2 * u);
                return new(a.Y + (b.Y - a.Y) * u, a.Z + (b.Z - a.Z) * u);
            }
        return new(keys[^1].Y, keys[^1].Z);
    }
}
