using CritterCrate.Platform;

namespace CritterCrate.Shell;

/// <summary>Interface sounds and the music and sound switches.</summary>
public sealed partial class qn_admanager
{
    public int musicv = 1, soundv = 1;
    public AudioSource btnsound2, btnsound, music;
    public float maxvol_music = 1;
    public List<AudioClip> btnclips = new();
    public bool musicfading;
    public Image musictog, soundtog;

    /// <summary>Applies the stored music switch.</summary>
    public void renewmusicv()
    {
        musicv = Engine.Store.GetInt("musict", 1);
        if (music != null)
        {
            music.volume = musicv == 1 ? maxvol_music : 0;
            music.ApplyVolume();
        }
    }

    /// <summary>Applies the stored sound switch.</summary>
    public void renewsoundv()
    {
        soundv = Engine.Store.GetInt("soundt", 1);
    }

    /// <summary>Plays an interface sound by order number (0 press, 1 close, 2 game start, 3 jump, 5 pickup).</summary>
    public void playsound(int order)
    {
        if (soundv != 1 || order < 0 || order >= btnclips.Count || btnclips[order] == null) return;
        var src = btnsound != null && btnsound.isPlaying && btnsound2 != null ? btnsound2 : btnsound;
        if (src == null) return;
        src.clip = btnclips[order];
        src.Play();
    }
}
