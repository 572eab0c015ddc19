using System.Security.Cryptography;
using Platform;

namespace CritterCrate.Online;

/// <summary>The install's secret for the names it uploads under: made at the first upload, kept in the save folder
/// readable by this user only, sent with every upload and never logged. The server keeps only its hash; whoever holds
/// the file owns the names it claimed, so it is not in the store (which a player may share or copy).</summary>
public static class RankKey
{
    public const string FileName = "rankkey";
    const int Bytes = 32;

    /// <summary>Where it lives, or null when the game has no save folder.</summary>
    public static string FilePath => Engine.Current?.settings.saveFolder is { Length: > 0 } dir ? Path.Combine(dir, FileName) : null;

    /// <summary>The secret (43 URL-safe Base64 characters), made now if there is none; "" when it can be neither read nor made,
    /// and the upload then goes without one, as older games' do.</summary>
    public static string Get()
    {
        var path = FilePath;
        if (path == null) return "";
        if (Read(path) is { } had) return had;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string key = Base64Url(RandomNumberGenerator.GetBytes(Bytes));
            string tmp = path + "." + Environment.ProcessId + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(System.Text.Encoding.ASCII.GetBytes(key));
                fs.Flush(true);
            }
            // Another copy of the game may have made one meanwhile: the first file stays, and both use it.
            try { File.Move(tmp, path, overwrite: false); }
            catch (IOException) { File.Delete(tmp); }
            return Read(path) ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log("rank key: not kept (" + e.GetType().Name + ")");
            return "";
        }
    }

    static string Read(string path)
    {
        try
        {
            string s = File.ReadAllText(path).Trim();
            return s.Length is >= 16 and <= 128 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? s : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
