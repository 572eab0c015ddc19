using Platform;

namespace CritterCrate.Shell;

/// <summary>Interface sounds by order number, the music, and the music and sound switches of the settings dialog.
/// The sources, clips and switch images are the app manager's, as the scene wires them.</summary>
public sealed class AppAudio
{
    readonly qn_admanager app;

    public AppAudio(qn_admanager app) { this.app = app; }

    void ShowSwitch(Image tog, int index)
    {
        if (tog == null) return;
        if (index < app.settingsprites.Count) tog.sprite = app.settingsprites[index];
        var rect = tog.GetComponent<UiRect>();
        if (rect != null && index < app.settingspritessize.Count) rect.size = app.settingspritessize[index];
    }

    /// <summary>Applies the stored music switch; on restarts the music from its beginning.</summary>
    public void renewmusicv()
    {
        var music = app.music;
        if (Engine.Store.GetInt("musict", 1) == 1)
        {
            app.musicv = 1;
            ShowSwitch(app.musictog, 0);
            if (music != null)
            {
                music.enabled = true;
                music.volume = app.maxvol_music;
                music.Play();
            }
        }
        else
        {
            app.musicv = -1;
            ShowSwitch(app.musictog, 1);
            if (music != null) music.enabled = false;
        }
    }

    /// <summary>Applies the stored sound switch to the global output volume, music included.</summary>
    public void renewsoundv()
    {
        if (Engine.Store.GetInt("soundt", 1) == 1)
        {
            app.soundv = 1;
            ShowSwitch(app.soundtog, 2);
            Engine.Audio.SetMasterVolume(1);
        }
        else
        {
            app.soundv = -1;
            ShowSwitch(app.soundtog, 3);
            Engine.Audio.SetMasterVolume(0);
        }
    }

    /// <summary>Plays an interface sound by order number on a source.</summary>
    public void Play(AudioSource src, int order)
    {
        if (src == null || order < 0 || order >= app.btnclips.Count) return;
        src.clip = app.btnclips[order];
        src.Play();
    }

    public void clickmusictog()
    {
        app.playsound(0);
        app.musicv = -app.musicv;
        Engine.Store.SetInt("musict", app.musicv);
        Engine.Store.Save();
        renewmusicv();
    }

    public void clicksoundtog()
    {
        app.playsound(0);
        app.soundv = -app.soundv;
        Engine.Store.SetInt("soundt", app.soundv);
        Engine.Store.Save();
        renewsoundv();
    }

    /// <summary>Switches the music to "music/" + name with a fade, unless it already plays or a change runs.</summary>
    public void changemusic(string musicname)
    {
        var music = app.music;
        if (app.musicfading || music == null) return;
        if (music.clip != null && music.clip.name == "music/" + musicname) return;
        app.StartRoutine(fademusic(musicname));
    }

    IEnumerator<object> fademusic(string musicname)
    {
        var music = app.music;
        app.musicfading = true;
        while (music.volume > 0)
        {
            yield return null;
            music.volume = MathF.Max(0, music.volume - 3 * Engine.Time.deltaTime);
            music.ApplyVolume();
        }
        try { music.clip = Engine.Res.LoadClip("music/" + musicname); }
        catch (FormatException e) { Engine.Log("music: " + e.Message); music.clip = null; }
        music.Play();
        while (music.volume < app.maxvol_music)
        {
            yield return null;
            music.volume = MathF.Min(app.maxvol_music, music.volume + 2 * Engine.Time.deltaTime);
            music.ApplyVolume();
        }
        app.musicfading = false;
    }
}
