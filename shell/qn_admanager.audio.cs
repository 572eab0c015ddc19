using System.Numerics;
using Platform;

namespace CritterCrate.Shell;

/// <summary>Interface sounds by order number, the music, and the music and sound switches of the settings dialog.</summary>
public sealed partial class qn_admanager
{
    [Limits(0, 1)] public int musicv = 1, soundv = 1;
    public AudioSource btnsound2, btnsound, music;
    [Limits(0, 1)] public float maxvol_music = 1;
    public List<AudioClip> btnclips = new();
    public bool musicfading;
    public Image musictog, soundtog;
    /// <summary>Music on, music off, sound on, sound off.</summary>
    public List<Texture> settingsprites = new();
    public List<Vector2> settingspritessize = new();
    public Panel settingg;
    public Animator settingpop;

    void ShowSwitch(Image tog, int index)
    {
        if (tog == null) return;
        if (index < settingsprites.Count) tog.sprite = settingsprites[index];
        var rect = tog.GetComponent<UiRect>();
        if (rect != null && index < settingspritessize.Count) rect.size = settingspritessize[index];
    }

    /// <summary>Applies the stored music switch; on restarts the music from its beginning.</summary>
    public void renewmusicv()
    {
        if (Engine.Store.GetInt("musict", 1) == 1)
        {
            musicv = 1;
            ShowSwitch(musictog, 0);
            if (music != null)
            {
                music.enabled = true;
                music.volume = maxvol_music;
                music.Play();
            }
        }
        else
        {
            musicv = -1;
            ShowSwitch(musictog, 1);
            if (music != null) music.enabled = false;
        }
    }

    /// <summary>Applies the stored sound switch to the global output volume, music included.</summary>
    public void renewsoundv()
    {
        if (Engine.Store.GetInt("soundt", 1) == 1)
        {
            soundv = 1;
            ShowSwitch(soundtog, 2);
            Engine.Audio.SetMasterVolume(1);
        }
        else
        {
            soundv = -1;
            ShowSwitch(soundtog, 3);
            Engine.Audio.SetMasterVolume(0);
        }
    }

    /// <summary>Plays an interface sound by order number (0 press, 1 close, 2 game start, 3 jump, 5 pickup).</summary>
    public void playsound(int order) => Play(btnsound, order);

    /// <summary>The same on the second player, so two interface sounds can overlap.</summary>
    public void playsound2(int order) => Play(btnsound2, order);

    void Play(AudioSource src, int order)
    {
        if (src == null || order < 0 || order >= btnclips.Count) return;
        src.clip = btnclips[order];
        src.Play();
    }

    public void clickmusictog()
    {
        playsound(0);
        musicv = -musicv;
        Engine.Store.SetInt("musict", musicv);
        Engine.Store.Save();
        renewmusicv();
    }

    public void clicksoundtog()
    {
        playsound(0);
        soundv = -soundv;
        Engine.Store.SetInt("soundt", soundv);
        Engine.Store.Save();
        renewsoundv();
    }

    /// <summary>Switches the music to "music/" + name with a fade, unless it already plays or a change runs.</summary>
    public void changemusic(string musicname)
    {
        if (musicfading || music == null) return;
        if (music.clip != null && music.clip.name == "music/" + musicname) return;
        StartRoutine(fademusic(musicname));
    }

    IEnumerator<object> fademusic(string musicname)
    {
        musicfading = true;
        while (music.volume > 0)
        {
            yield return null;
            music.volume = MathF.Max(0, music.volume - 3 * Engine.Time.deltaTime);
            music.ApplyVolume();
        }
        try { music.clip = Engine.Res.LoadClip("music/" + musicname); }
        catch (FormatException e) { Engine.Log("music: " + e.Message); music.clip = null; }
        music.Play();
        while (music.volume < maxvol_music)
        {
            yield return null;
            music.volume = MathF.Min(maxvol_music, music.volume + 2 * Engine.Time.deltaTime);
            music.ApplyVolume();
        }
        musicfading = false;
    }

    public void click_setting()
    {
        if (fading) return;
        fades(settingg, true, 16);
        playsound(0);
        settingpop?.Play("Open");
    }

    public void cancel_setting()
    {
        if (fading) return;
        fades(settingg, false, 6);
        playsound(1);
        settingpop?.Play("Close");
    }
}
