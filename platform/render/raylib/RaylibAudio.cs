using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.RaylibHost;

/// <summary>The sound device: one stereo float stream that raylib's audio thread fills from our mixer.
/// Without a device the game runs silent.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>The rate we mix at. raylib does not say its device's rate; 48 kHz is what nearly every device
    /// runs natively, and raylib converts if this one differs.</summary>
    public const int Rate = 48000;
    /// <summary>Frames per device request: about 10 ms, so a sound starts within a frame of being asked for.</summary>
    const int StreamFrames = 512;

    public readonly bool ready;
    readonly MixerBackend voices;
    AudioStream stream;
    // The audio thread reaches the mixer through this; one window, one device.
    static Mixer? current;

    public RaylibAudio(Action<string> log)
    {
        voices = new MixerBackend(new Mixer(Rate));
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) { log("audio: no sound device; running silent"); return; }
        Start();
    }

    unsafe void Start()
    {
        current = voices.mixer;
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>raylib's audio thread asks for frames; the mixer writes them in place, allocating nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames * 2);
        var m = current;
        if (m == null) out_.Clear();
        else m.Render(out_);
    }

    public void Play(AudioSource source, AudioClip clip, float volume, float pitch) { if (ready) voices.Play(source, clip, volume, pitch); }
    public void Stop(AudioSource source) { if (ready) voices.Stop(source); }
    public bool IsPlaying(AudioSource source) => ready && voices.IsPlaying(source);
    public void SetVolume(AudioSource source, float volume) { if (ready) voices.SetVolume(source, volume); }
    public void SetMasterVolume(float volume) { if (ready) voices.SetMasterVolume(volume); }
    public void Update() { if (ready) voices.Update(); }

    public void Dispose()
    {
        if (!ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        current = null;
        Raylib.CloseAudioDevice();
    }
}
