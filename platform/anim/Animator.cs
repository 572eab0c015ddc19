using System.Numerics;

namespace Platform;

/// <summary>One named state of an animation: small tweens of scale, opacity, turn and offset, and in 3D of
/// position, euler angles and scale. Each 2D track is a list of (time, value) keys, offsets are (time, x, y),
/// 3D tracks (time, x, y, z). Position and offset move the object relative to where it stands; euler turns it
/// from its resting rotation; scale and scale3 multiply its resting scale.</summary>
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
    /// <summary>Trigger parameter that enters this state (and is used up doing so).</summary>
    public string whenTrigger = "";
    /// <summary>Float parameter (0..1) that weights this state's tracks: 0 is the resting pose, 1 the full tracks.</summary>
    public string blendParam = "";
    public List<Vector2> scale = new();
    public List<Vector2> alpha = new();
    public List<Vector2> rotation = new();
    public List<Vector3> offset = new();
    public List<Vector4> position = new();
    public List<Vector4> euler = new();
    public List<Vector4> scale3 = new();
    /// <summary>Ways out of this state, looked at every frame while it plays; the first whose conditions all hold is taken.</summary>
    public List<AnimTransition> transitions = new();

    internal int hash, whenBoolHash, whenTriggerHash, blendHash, fullPathHash;
}

/// <summary>What a transition's condition asks of a parameter: a float above or below a value, or a bool set or clear.</summary>
public enum AnimTest { Greater, Less, True, False }

/// <summary>One condition on a parameter, e.g. { "param": "speed", "test": "Greater", "value": 0.01 }.</summary>
public sealed class AnimCondition
{
    public string param = "";
    public AnimTest test;
    public float value;
    internal int hash;
}

/// <summary>A move to state <see cref="to"/> once every condition holds (no conditions: at once).</summary>
public sealed class AnimTransition
{
    public string to = "";
    public List<AnimCondition> when = new();
}

/// <summary>A small state machine of named tweened states with float, bool and trigger parameters.
/// Parameters are kept by hash; look names up once with <see cref="StringToHash"/> and pass the hash.</summary>
public sealed class Animator : Component
{
    public List<AnimState> states = new();
    public string defaultState = "";
    /// <summary>The name of the machine's one layer; a state's full path is this, a dot and its name ("Base.Idle").</summary>
    public string layerName = "Base";
    public string state { get; private set; } = "";
    public float stateTime;
    readonly Dictionary<int, bool> bools = new();
    readonly Dictionary<int, float> floats = new();
    readonly HashSet<int> triggers = new();
    Vector3 baseScale, basePos;
    Quaternion baseRot;
    Vector2 baseRectPos;
    bool captured;
    AnimState? current;
    int preparedCount = -1;

    Vector2 lastOffset;
    Vector3 lastPosition;

    public override void OnCreated()
    {
        Capture();
        MakeRoom();
    }

    /// <summary>Room for every parameter the states name, made with the copy: the first SetBool on a pooled copy
    /// in play (a bomb's fuse) otherwise gave its dictionary its first 112 bytes then.</summary>
    void MakeRoom()
    {
        int named = 0;
        foreach (var s in states)
        {
            if (s.whenBool != "") named++;
            if (s.whenTrigger != "") named++;
            if (s.blendParam != "") named++;
            foreach (var t in s.transitions) named += t.when.Count;
        }
        bools.EnsureCapacity(named);
        floats.EnsureCapacity(named);
        triggers.EnsureCapacity(named);
    }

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
        baseRot = transform.localRotation;
        var r = GetComponent<UiRect>();
        if (r != null) baseRectPos = r.pos;
    }

    /// <summary>A name's hash, the same in every run (FNV-1a), so it can be kept in a static field.</summary>
    public static int StringToHash(string s)
    {
        if (string.IsNullOrEmpty(s)) return 0;
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return (int)h;
    }

    /// <summary>Hashes of the states' names and parameters, made once (again only if the list changes).</summary>
    void Prepare()
    {
        if (preparedCount == states.Count) return;
        preparedCount = states.Count;
        foreach (var s in states)
        {
            s.hash = StringToHash(s.name);
            s.whenBoolHash = StringToHash(s.whenBool);
            s.whenTriggerHash = StringToHash(s.whenTrigger);
            s.blendHash = StringToHash(s.blendParam);
            s.fullPathHash = FullPathHash(layerName, s.name);
            foreach (var t in s.transitions)
                foreach (var c in t.when) c.hash = StringToHash(c.param);
        }
    }

    /// <summary>The hash of a state's full path: its layer's name, a dot, its own name.</summary>
    public static int FullPathHash(string layer, string state) => StringToHash(layer + "." + state);

    /// <summary>The full-path hash of the state playing on a layer (this machine has layer 0 only; others give 0).</summary>
    public int GetCurrentStateFullPathHash(int layer = 0)
    {
        if (layer != 0) return 0;
        Prepare();
        return current != null ? current.fullPathHash : state != "" ? FullPathHash(layerName, state) : 0;
    }

    /// <summary>Puts the machine into a named state from its start.</summary>
    public void Play(string name) => Play(StringToHash(name), name);

    public void Play(int hash) => Play(hash, null);

    void Play(int hash, string? name)
    {
        Capture();
        Prepare();
        current = null;
        for (int i = 0; i < states.Count; i++) if (states[i].hash == hash) { current = states[i]; break; }
        state = current?.name ?? name ?? "";
        stateTime = 0;
        lastOffset = Vector2.Zero;
        // Take back what the last state's position track moved, so a state left midway (a bob) leaves no offset behind.
        if (lastPosition != Vector3.Zero) transform.localPosition -= lastPosition;
        lastPosition = Vector3.Zero;
        if (current == null) Engine.Log($"animator {gameObject.Path}: no state \"{name ?? hash.ToString()}\"");
        Apply();
    }

    public string GetCurrentStateName() => state;
    public bool IsName(string name) => state == name;
    public bool IsInState(string name) => state == name;

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int hash) => bools.TryGetValue(hash, out var v) && v;
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int hash, bool value)
    {
        if (bools.TryGetValue(hash, out var old) && old == value) return;
        bools[hash] = value;
        Prepare();
        foreach (var s in states)
            if (s.whenBoolHash == hash && s.whenValue == value && s != current) { Play(s.hash, s.name); break; }
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int hash) => floats.TryGetValue(hash, out var v) ? v : 0;
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int hash, float value) { floats[hash] = value; }

    /// <summary>Sets a trigger: the state it enters starts now, and the trigger is used up. A trigger no state
    /// takes stays set until one does or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int hash) { triggers.Add(hash); FireTriggers(); }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => triggers.Remove(hash);
    public bool GetTrigger(int hash) => triggers.Contains(hash);

    void FireTriggers()
    {
        if (triggers.Count == 0) return;
        Prepare();
        foreach (var s in states)
            if (s.whenTriggerHash != 0 && triggers.Remove(s.whenTriggerHash)) { Play(s.hash, s.name); return; }
    }

    public override void OnFrame()
    {
        FireTriggers();
        if (current == null) return;
        if (current.transitions.Count > 0) TakeTransition(current);
        stateTime += Engine.Time.deltaTime;
        if (stateTime >= current.duration)
        {
            if (current.loop && current.duration > 0) stateTime %= current.duration;
            else if (current.next != "")
            {
                // Land on the last keys first, so a state with no tracks of its own does not keep a mid-tween pose.
                stateTime = current.duration;
                Apply();
                Play(current.next);
                return;
            }
            else stateTime = current.duration;
        }
        Apply();
    }

    /// <summary>Enters the target of the current state's first transition whose conditions all hold.</summary>
    void TakeTransition(AnimState from)
    {
        Prepare();
        foreach (var t in from.transitions)
        {
            bool all = true;
            foreach (var c in t.when)
            {
                all = c.test switch
                {
                    AnimTest.Greater => GetFloat(c.hash) > c.value,
                    AnimTest.Less => GetFloat(c.hash) < c.value,
                    AnimTest.True => GetBool(c.hash),
                    _ => !GetBool(c.hash),
                };
                if (!all) break;
            }
            if (all) { Play(t.to); return; }
        }
    }

    /// <summary>How much of the current state shows: 1, or its blend parameter clamped to 0..1.</summary>
    float Weight(AnimState s) => s.blendHash == 0 ? 1 : Math.Clamp(GetFloat(s.blendHash), 0, 1);

    void Apply()
    {
        if (current == null) return;
        float t = stateTime, w = Weight(current);
        if (current.scale.Count > 0 || current.scale3.Count > 0)
        {
            var s = Vector3.One;
            if (current.scale.Count > 0) s *= 1 + (Sample(current.scale, t) - 1) * w;
            if (current.scale3.Count > 0) s *= Vector3.Lerp(Vector3.One, Sample3(current.scale3, t), w);
            transform.localScale = baseScale * s;
        }
        if (current.rotation.Count > 0) transform.localEulerAngles = new Vector3(0, 0, Sample(current.rotation, t) * w);
        if (current.euler.Count > 0) transform.localRotation = baseRot * Transform.FromEuler(Sample3(current.euler, t) * w);
        if (current.alpha.Count > 0)
        {
            float a = 1 + (Sample(current.alpha, t) - 1) * w;
            var p = GetComponent<Panel>();
            if (p != null) p.opacity = a;
            else if (GetComponent<Image>() is { } img) img.color = img.color.WithAlpha(a);
            else if (GetComponent<Label>() is { } lb) lb.color = lb.color.WithAlpha(a);
            else if (GetComponent<Renderer>() is { } rd) rd.color = rd.color.WithAlpha(a);
        }
        if (current.offset.Count > 0)
        {
            var o = SampleOffset(current.offset, t) * w;
            var r = GetComponent<UiRect>();
            if (r != null) r.pos = baseRectPos + o;
            else
            {
                // Moves by the change only, so an object placed elsewhere (a pooled one) animates from where it stands.
                transform.localPosition += new Vector3(o - lastOffset, 0);
                lastOffset = o;
            }
        }
        if (current.position.Count > 0)
        {
            var p = Sample3(current.position, t) * w;
            transform.localPosition += p - lastPosition;
            lastPosition = p;
        }
    }

    static float Smooth(float a, float b, float t)
    {
        float u = b > a ? (t - a) / (b - a) : 1;
        return u * u * (3 - 2 * u);
    }

    static float Sample(List<Vector2> keys, float t)
    {
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                return a.Y + (b.Y - a.Y) * Smooth(a.X, b.X, t);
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
                float u = Smooth(a.X, b.X, t);
                return new(a.Y + (b.Y - a.Y) * u, a.Z + (b.Z - a.Z) * u);
            }
        return new(keys[^1].Y, keys[^1].Z);
    }

    static Vector3 Sample3(List<Vector4> keys, float t)
    {
        static Vector3 V(Vector4 k) => new(k.Y, k.Z, k.W);
        if (t <= keys[0].X) return V(keys[0]);
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].X)
                return Vector3.Lerp(V(keys[i - 1]), V(keys[i]), Smooth(keys[i - 1].X, keys[i].X, t));
        return V(keys[^1]);
    }
}
