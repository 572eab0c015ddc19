using System.Numerics;

namespace Platform;

/// <summary>Keys of one object in a clip, found by its path below the player ("" is the player's own object).
/// Keys are (time, x, y, z): local position, euler angles in degrees, local scale. A missing channel leaves
/// the object's resting value.</summary>
public sealed class ClipTrack
{
    public string path = "";
    public List<Vector4> position = new();
    public List<Vector4> euler = new();
    public List<Vector4> scale = new();
}

/// <summary>A named clip: a length in seconds and keyed tracks.</summary>
public sealed class AnimClip
{
    public string name = "";
    public float length = 1;
    public bool loop;
    public List<ClipTrack> tracks = new();
}

/// <summary>Plays named clips of keyed local transforms on child objects, forwards or backwards, and
/// cross-fades from one clip to the next.</summary>
public sealed class ClipPlayer : Component
{
    public List<AnimClip> clips = new();
    /// <summary>Clip played when the object starts; "" for none.</summary>
    public string playOnStart = "";
    /// <summary>Playback rate: 1 forwards, −1 backwards from the end, 0 holds.</summary>
    public float speed = 1;
    /// <summary>Seconds into the current clip.</summary>
    public float time;
    public bool isPlaying { get; private set; }

    AnimClip? current, previous;
    float previousTime, fade, fadeTime;
    // Null for a path that names no object, so the log line comes once.
    readonly Dictionary<string, Target?> targets = new();

    sealed class Target
    {
        public required Transform t;
        public Vector3 pos, scale;
        public Quaternion rot;
    }

    public string currentClip => current?.name ?? "";

    public override void OnStarted()
    {
        if (playOnStart != "") Play(playOnStart);
    }

    /// <summary>Starts a clip from its start (its end when the speed is negative); with a fade the last clip's
    /// pose hands over to the new one over that many seconds.</summary>
    public void Play(string name, float fade = 0)
    {
        var clip = Clip(name);
        if (clip == null) { Engine.Log($"clip player {gameObject.Path}: no clip \"{name}\""); return; }
        foreach (var tr in clip.tracks) Resolve(tr.path);
        if (fade > 0 && current != null) { previous = current; previousTime = time; fadeTime = fade; this.fade = 0; }
        else previous = null;
        current = clip;
        time = speed < 0 ? clip.length : 0;
        isPlaying = true;
        Apply();
    }

    public void Stop() { isPlaying = false; previous = null; }

    // A loop rather than List.Find, whose lambda would capture the name: a claw plays a clip at every drop.
    AnimClip? Clip(string name)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].name == name) return clips[i];
        return null;
    }

    public override void OnFrame()
    {
        if (!isPlaying || current == null) return;
        float dt = Engine.Time.deltaTime;
        if (previous != null)
        {
            previousTime = Advance(previous, previousTime, dt, out _);
            fade += dt;
            if (fade >= fadeTime) previous = null;
        }
        time = Advance(current, time, dt, out bool ended);
        Apply();
        if (ended) isPlaying = false;
    }

    /// <summary>Moves a clip's time on by the speed: wraps when looping, stops at either end otherwise.</summary>
    float Advance(AnimClip clip, float t, float dt, out bool ended)
    {
        ended = false;
        t += dt * speed;
        float len = clip.length;
        if (clip.loop && len > 0) return ((t % len) + len) % len;
        if (t >= len && speed > 0) { ended = true; return len; }
        if (t <= 0 && speed < 0) { ended = true; return 0; }
        return Math.Clamp(t, 0, len);
    }

    Target? Resolve(string path)
    {
        if (targets.TryGetValue(path, out var target)) return target;
        var o = path == "" ? gameObject : gameObject.Find(path);
        if (o == null) { Engine.Log($"clip player {gameObject.Path}: no child \"{path}\""); targets[path] = null; return null; }
        // The pose an object had when first animated is its rest: channels a clip lacks return to it.
        target = new Target { t = o.transform, pos = o.transform.localPosition, rot = o.transform.localRotation, scale = o.transform.localScale };
        targets[path] = target;
        return target;
    }

    void Apply()
    {
        if (current == null) return;
        float w = previous == null ? 1 : Math.Clamp(fade / fadeTime, 0, 1);
        foreach (var tr in current.tracks)
        {
            var target = Resolve(tr.path);
            if (target == null) continue;
            Pose(current, time, tr.path, target, out var p, out var r, out var s);
            if (w < 1)
            {
                // Below full weight only while there is a clip to fade from.
                Pose(previous!, previousTime, tr.path, target, out var p0, out var r0, out var s0);
                p = Vector3.Lerp(p0, p, w); r = Quaternion.Slerp(r0, r, w); s = Vector3.Lerp(s0, s, w);
            }
            Set(target, p, r, s);
        }
        // Objects only the old clip moved ease back to rest during the fade.
        if (previous == null) return;
        foreach (var tr in previous.tracks)
        {
            if (TrackOf(current, tr.path) != null) continue;
            var target = Resolve(tr.path);
            if (target == null) continue;
            Pose(previous, previousTime, tr.path, target, out var p0, out var r0, out var s0);
            Set(target, Vector3.Lerp(p0, target.pos, w), Quaternion.Slerp(r0, target.rot, w), Vector3.Lerp(s0, target.scale, w));
        }
    }

    static void Set(Target target, Vector3 p, Quaternion r, Vector3 s)
    {
        target.t.localPosition = p; target.t.localRotation = r; target.t.localScale = s;
    }

    static void Pose(AnimClip clip, float t, string path, Target rest, out Vector3 p, out Quaternion r, out Vector3 s)
    {
        p = rest.pos; r = rest.rot; s = rest.scale;
        var tr = TrackOf(clip, path);
        if (tr == null) return;
        if (tr.position.Count > 0) p = Sample(tr.position, t);
        if (tr.euler.Count > 0) r = Transform.FromEuler(Sample(tr.euler, t));
        if (tr.scale.Count > 0) s = Sample(tr.scale, t);
    }

    // A plain loop: this runs for every track every frame and must not allocate.
    static ClipTrack? TrackOf(AnimClip clip, string path)
    {
        for (int i = 0; i < clip.tracks.Count; i++) if (clip.tracks[i].path == path) return clip.tracks[i];
        return null;
    }

    /// <summary>Linear between keys, held before the first and after the last.</summary>
    static Vector3 Sample(List<Vector4> keys, float t)
    {
        static Vector3 V(Vector4 k) => new(k.Y, k.Z, k.W);
        if (t <= keys[0].X) return V(keys[0]);
        for (int i = 1; i < keys.Count; i++)
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1;
                return Vector3.Lerp(V(a), V(b), u);
            }
        return V(keys[^1]);
    }
}
