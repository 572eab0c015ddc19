namespace Platform;

/// <summary>Mono samples at a sample rate, made by the game.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    /// <summary>Host-side handle.</summary>
    public object? device;
    public float length => samples.Length / (float)sampleRate;
    public AudioClip(string name, float[] samples, int sampleRate) { this.name = name; this.samples = samples; this.sampleRate = sampleRate; }
}

/// <summary>The sound device as the hosts provide it; null means silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, float volume, float pitch);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>The global output volume, over everything already playing too.</summary>
    void SetMasterVolume(float volume);
    void Update();
}

/// <summary>Global output volume, the device, and clips made from sound recipes.</summary>
public sealed class AudioSystem
{
    /// <summary>The global output volume; 0 silences every sound, music included.</summary>
    public float masterVolume { get; private set; } = 1;

    public void SetMasterVolume(float v)
    {
        masterVolume = Math.Clamp(v, 0, 1);
        backend?.SetMasterVolume(masterVolume);
    }

    public IAudioBackend? backend;
    /// <summary>Every play request, newest last (kept short); tests read it.</summary>
    public readonly List<(string source, string clip, float pitch, float volume)> played = new();
    /// <summary>Makes a clip from its recipe at a resource path; set by the sound synthesiser.</summary>
    public Func<Resources, string, AudioClip>? synthesiser;

    public AudioClip LoadClip(Resources res, string path)
    {
        if (synthesiser != null) return synthesiser(res, path);
        return new AudioClip(path, new float[441], 44100);
    }

    internal void Record(AudioSource s, AudioClip? c, float pitch, float volume)
    {
        if (played.Count > 256) played.RemoveRange(0, 128);
        played.Add((s.gameObject?.name ?? "", c?.name ?? "", pitch, volume));
    }
}

/// <summary>A player of one clip at a time, with volume and pitch.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1;
    public float pitch = 1;
    /// <summary>−1 left .. 1 right, taken when the source plays.</summary>
    public float pan;
    public bool loop;
    public bool playOnStart;
    public bool mute;
    double startedAt = -1;
    /// <summary>A looping source keeps playing until stopped.</summary>
    public bool wantsLoop => startedAt >= 0;

    public override void OnStarted() { if (playOnStart) Play(); }

    public void Play()
    {
        if (clip == null || !enabled) return;
        var audio = Engine.Audio;
        audio.Record(this, clip, pitch, volume);
        startedAt = Engine.Time.time;
        if (!mute) audio.backend?.Play(this, clip, volume, pitch);
    }

    public void Stop()
    {
        startedAt = -1;
        Engine.Audio.backend?.Stop(this);
    }

    public bool isPlaying
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            var b = Engine.Audio.backend;
            if (b != null) return b.IsPlaying(this);
            return clip != null && startedAt >= 0 && (loop || Engine.Time.time - startedAt < clip.length / Math.Max(0.01f, pitch));
        }
    }

    public void ApplyVolume() => Engine.Audio.backend?.SetVolume(this, mute ? 0 : volume);

    /// <summary>A disabled source is silent.</summary>
    public override void OnDisabled() => Stop();
}
