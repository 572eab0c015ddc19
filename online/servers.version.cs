using CritterCrate.Protocol;
using Platform;

namespace CritterCrate.Online;

/// <summary>The start-up version check against the ranking server, which answers with the server list.</summary>
public sealed partial class servers
{
    /// <summary>Base address of the ranking server (a setting; `--set servers.rankserver=...` or
    /// CRITTERCRATE_RANK_SERVER). Empty: our own server, run inside the game on a loopback port.</summary>
    public string rankserver = "";
    /// <summary>Folder of the built-in server's database; empty: the data folder (the save folder when headless).</summary>
    public string boardfolder = "";
    /// <summary>The built-in server, started on first use.</summary>
    public readonly RankBoardHost board = new();

    /// <summary>Waits until the ranking server's address is known; <see cref="rankbase"/> is then set, or "" when
    /// the built-in server could not start (callers then fail as on a network error).</summary>
    public IEnumerator<object> FindRankServer()
    {
        var configured = RankServerSetting();
        if (configured != "") { rankbase = configured.TrimEnd('/'); yield break; }
        var ready = board.Start(BoardFolder());
        yield return new WaitUntil(() => ready.IsCompleted);
        rankbase = ready.IsCompletedSuccessfully && ready.Result != null ? ready.Result.TrimEnd('/') : "";
    }

    /// <summary>The ranking server's base address once <see cref="FindRankServer"/> has run.</summary>
    public string rankbase = "";

    string RankServerSetting()
    {
        var env = Environment.GetEnvironmentVariable("CRITTERCRATE_RANK_SERVER");
        return !string.IsNullOrWhiteSpace(rankserver) ? rankserver.Trim() : (env ?? "").Trim();
    }

    string BoardFolder()
    {
        if (!string.IsNullOrWhiteSpace(boardfolder)) return boardfolder;
        var s = Engine.Current.settings;
        return s.headless ? s.saveFolder : KeyValueStore.DefaultFolder(s.product.folder, Engine.Log);
    }

    IEnumerator<object> loadwww()
    {
        yield return new WaitSeconds(0.1f);
        if (Localization.ForLocale(Engine.App.deviceLocale) != SupportedLanguages.ChineseSimplified)
        {
            ShowStatus();
            AddServers(fallbacklist);
            yield break;
        }
        yield return FindRankServer();
        var ver = versioncode + versioncode2 + versioncode3 + versioncode4;
        using var www = Engine.Http.PostForm(rankbase + VersionRequest.Path, new[] { KeyValuePair.Create(VersionRequest.Version, ver) });
        yield return www;
        Engine.Log(www.text ?? "");
        var answer = www.succeeded ? VersionReply.Parse(www.text) : null;
        if (answer != null)
        {
            ShowStatus();
            if (answer.servers != null) AddServers(answer.servers);
            else Engine.Log("version answer carries no server list");
        }
        else errors?.SetActive(true);
    }

    void ShowStatus()
    {
        stya?.SetActive(true);
        if (text != null) text.text = ProductVersion.Into(Data.GameMain.Instance?.Des(versionkey) ?? "", ProductVersion.Current);
    }

    /// <summary>Appends the pieces of an enciphered list, empty ones included; a list that does not decode adds nothing.</summary>
    void AddServers(string piece)
    {
        string plain;
        try { plain = newstringtoold(piece); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            Engine.Log("server list does not decode: " + e.Message);
            return;
        }
        serverslist?.AddRange(ServerListCipher.Split(plain));
    }
}
