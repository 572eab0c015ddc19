/*
 * Plays clips through raylib with one loaded Sound per clip and one alias per source, so several
 * sources can play the same clip over shared samples. Play creates both when first needed; the
 * other calls look up the source's alias and do nothing if it has none. Looping depends on Update
 * being called regularly. Without a device, calls after the constructor have no effect.
 */
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The sound device. Without one the game runs silent.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public readonly bool ready;
    readonly Dictionary<AudioClip, Sound> sounds = new();
    /// <summary>
    /// An entry outlives the end of its sound; it goes only when the source plays another clip.
    /// </summary>
    readonly Dictionary<AudioSource, (Sound alias, AudioClip clip)> playing = new();
    readonly Action<string> log;

    public RaylibAudio(Action<string> log)
    {
        this.log = log;
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) log("audio: no sound device; running silent");
    }

    unsafe Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var pcm = new short[clip.samples.Length];
        // Clamped before the cast, as 1.2 × 32767 = 39320 would not fit a short.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * 32767);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return s;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        if (!ready) return;
        if (playing.TryGetValue(source, out var cur))
        {
            Raylib.StopSound(cur.alias);
            // The same clip keeps its alias and starts over; another clip needs a new alias, made
            // below.
            if (cur.clip != clip) { Raylib.UnloadSoundAlias(cur.alias); playing.Remove(source); }
        }
        if (!playing.TryGetValue(source, out cur))
        {
            cur = (Raylib.LoadSoundAlias(SoundOf(clip)), clip);
            playing[source] = cur;
        }
        Raylib.SetSoundVolume(cur.alias, volume);
        Raylib.SetSoundPitch(cur.alias, pitch);
        Raylib.PlaySound(cur.alias);
    }

    public void Stop(AudioSource source)
    {
        if (ready && playing.TryGetValue(source, out var cur)) Raylib.StopSound(cur.alias);
    }

    public bool IsPlaying(AudioSource source) => ready && playing.TryGetValue(source, out var cur) && Raylib.IsSoundPlaying(cur.alias);

    public void SetVolume(AudioSource source, float volume)
    {
        if (ready && playing.TryGetValue(source, out var cur)) Raylib.SetSoundVolume(cur.alias, volume);
    }

    public void SetMasterVolume(float volume)
    {
        if (ready) Raylib.SetMasterVolume(volume);
    }

    /// <summary>Restarts looping sources that ran to their end.</summary>
    public void Update()
    {
        if (!ready) return;
        foreach (var (src, cur) in playing)
            if (src.loop && src.isActiveAndEnabled && !src.mute && !Raylib.IsSoundPlaying(cur.alias) && src.wantsLoop)
                Raylib.PlaySound(cur.alias);
    }

    public void Dispose()
    {
        if (!ready) return;
        // Aliases share their sound's sample data, so they go before the sounds, and the device
        // goes last.
        foreach (var (_, cur) in playing) Raylib.UnloadSoundAlias(cur.alias);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
