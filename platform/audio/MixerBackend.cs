namespace Platform;

/// <summary>The game's sources played through <see cref="Mixer"/>: one voice per source at a time. A source that
/// plays again while it sounds fades its old voice out as the new one starts, so "stop, then play" never clicks.
/// Used by the window's sound device, and headless by tests and benches that render to a buffer.</summary>
public sealed class MixerBackend : IAudioBackend
{
    public readonly Mixer mixer;
    readonly Dictionary<AudioSource, int> voices = new();
    readonly List<AudioSource> ended = new();

    public MixerBackend(Mixer mixer) { this.mixer = mixer; }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        if (voices.TryGetValue(source, out int old)) mixer.Stop(old);
        int h = mixer.Play(clip.samples, clip.sampleRate, volume, pitch, source.pan, source.loop);
        if (h != 0) voices[source] = h;
        else voices.Remove(source);
    }

    public void Stop(AudioSource source)
    {
        if (voices.Remove(source, out int h)) mixer.Stop(h);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out int h) && mixer.IsPlaying(h);

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out int h)) mixer.SetVolume(h, volume);
    }

    public void SetMasterVolume(float volume) => mixer.SetMasterVolume(volume);

    /// <summary>Forgets sources whose voice has ended, so destroyed scenes' sources are not kept.</summary>
    public void Update()
    {
        foreach (var (src, h) in voices)
            if (!mixer.IsPlaying(h)) ended.Add(src);
        foreach (var src in ended) voices.Remove(src);
        ended.Clear();
    }
}
