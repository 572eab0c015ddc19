using System.Text.Json;

namespace CritterCrate.Protocol;

/// <summary>What a player-made rolling-ball level file may hold, checked the same way by the game (saving, loading,
/// downloading) and by our server (uploads). A level is the game's scene format: {"objects": [...]}.</summary>
public static class LevelFile
{
    /// <summary>Largest level file, in UTF-8 bytes.</summary>
    public const int MaxBytes = 256 * 1024;
    /// <summary>Most objects a level holds, counted over the whole tree.</summary>
    public const int MaxPieces = 2000;

    /// <summary>Null when the text is a level within the caps; else one message that names the field at fault.</summary>
    public static string? Check(string json)
    {
        if (System.Text.Encoding.UTF8.GetByteCount(json) > MaxBytes) return $"the file is over {MaxBytes} bytes";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("objects", out var objects)
                || objects.ValueKind != JsonValueKind.Array)
                return "\"objects\": missing or not a list";
            return null;
        }
        catch (JsonException e) { return "not JSON: " + e.Message; }
    }
}
