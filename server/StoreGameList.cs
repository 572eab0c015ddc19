using System.Globalization;
using System.Text;
using CritterCrate.Protocol;

namespace CritterCrate.Server;

/// <summary>The cross-promotion game list (its grammar: <see cref="GameList"/>). "{base}" stands for this
/// server's address. Read from a file of ours, or the built-in list of our studio's and partners' games.</summary>
public static class StoreGameList
{
    public const char EntryMark = GameList.EntryMark, FieldMark = GameList.FieldMark;
    public const int Fields = GameList.Fields;
    public const string BaseMark = "{base}";
    const int MaxFileBytes = 1 << 20;

    /// <summary>Made-up games: ours (studio 1) and two partner studios'. Some lack a channel's link, as real lists do.</summary>
    public static readonly BuiltInGame[] BuiltIn =
    [
        new(1, 1, "萌宠合合乐", "Critter Crate", "萌寵合合樂", 3, kb: true, third: true),
        new(2, 1, "滚球大冒险", "Marble Quest", "滾球大冒險", 3, kb: true, third: true),
        new(3, 1, "欢乐抓抓机", "Claw Carnival", "歡樂抓抓機", 2, kb: true, third: true),
        new(4, 1, "散步的小宠", "Pet Stroll", "散步的小寵", 1, kb: true, third: true),
        new(5, 2, "星空农场", "Starlit Farm", "星空農場", 3, kb: false, third: true),
        new(6, 2, "方块厨房", "Block Kitchen", "方塊廚房", 2, kb: true, third: true),
        new(7, 3, "纸飞机远航", "Paper Planes", "紙飛機遠航", 1, kb: true, third: false),
    ];

    public sealed record BuiltInGame(int id, int studio, string nameHans, string nameOther, string nameHant, int size, bool kb, bool third);

    /// <summary>The list as served, with "{base}" still in it.</summary>
    public static string Template(RankServerOptions o) => o.gameListFile != null ? Read(o.gameListFile) : BuiltInText();

    public static string BuiltInText()
    {
        var sb = new StringBuilder();
        foreach (var g in BuiltIn)
        {
            string page = $"{BaseMark}/store/game/{g.id}";
            string[] f =
            [
                g.id.ToString(CultureInfo.InvariantCulture), g.studio.ToString(CultureInfo.InvariantCulture),
                page + "?channel=store", g.kb ? page + "?channel=second" : "", page + "?channel=web", page + "?channel=other",
                $"{BaseMark}/store/icons/{g.id}.png", page, g.nameHans, g.nameOther, g.nameHant, "0",
                g.size.ToString(CultureInfo.InvariantCulture), g.third ? page + "?channel=third" : "",
            ];
            sb.Append(GameList.Entry(f));
        }
        return sb.ToString();
    }

    /// <summary>Refuses a file that is missing, too large, not UTF-8, or has an entry of too few fields or
    /// non-numeric ids: the panel would silently show less than the operator meant.</summary>
    public static void Check(string file) => Read(file);

    static string Read(string file)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) throw new RankServerOptionsException($"game-list: no file {file}");
            if (info.Length > MaxFileBytes) throw new RankServerOptionsException($"game-list: {file} is over {MaxFileBytes} bytes");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RankServerOptionsException($"game-list: cannot read {file}: {e.Message}");
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes).TrimStart('\uFEFF').TrimEnd('\r', '\n');
        }
        catch (DecoderFallbackException)
        {
            throw new RankServerOptionsException($"game-list: {file} is not UTF-8");
        }
        string[] entries = text.Split(EntryMark);
        if (entries.Length < 2) throw new RankServerOptionsException($"game-list: {file} has no entry (each starts with {EntryMark})");
        for (int i = 1; i < entries.Length; i++)
        {
            string[] f = entries[i].Split(FieldMark);
            if (f.Length < Fields) throw new RankServerOptionsException($"game-list: entry {i} has {f.Length} fields, {Fields} are needed");
            if (!IsId(f[0]) || !IsId(f[1])) throw new RankServerOptionsException($"game-list: entry {i}: the game and studio ids must be whole numbers");
        }
        return text;
    }

    static bool IsId(string s) => s.Length is > 0 and <= 9 && s.All(char.IsAsciiDigit);

    /// <summary>The letter on a built-in game's icon; null for an unknown one.</summary>
    public static BuiltInGame? Find(int id) => BuiltIn.FirstOrDefault(g => g.id == id);
}
