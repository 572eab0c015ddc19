// Placeholder until the synthesiser lands.
namespace CritterCrate.Platform;
public static class SoundSynth
{
    public static AudioClip Load(Resources res, string path) => new AudioClip(path, new float[441], 44100);
}
