/*
 * Picks the language of the boards page and supplies its texts. Language settles on a code from
 * the page's own choice or the browser's Accept-Language header, and T then looks up one text by
 * that code and a key. Keys, Names and Texts are fixed tables that must agree: a text is found by
 * its key's position, and a language is chosen only if Names lists it. Nothing here changes after
 * start-up, and the two methods keep no state between calls.
 */
namespace CritterCrate.Server;

/// <summary>The texts of the boards page in the game's 14 languages; a missing one falls back to English.</summary>
public static class BoardTexts
{
    /// <summary>
    /// The position of a key here is the position of its text in each array of Texts, so a key
    /// added, removed or moved needs the same change in all 14 languages.
    /// </summary>
    static readonly string[] Keys = ["title", "score", "coins", "level", "times", "rank", "player", "time", "find", "search", "empty", "notfound", "prev", "next", "page", "top", "busy"];

    /// <summary>Code, name in itself.</summary>
    public static readonly (string code, string name)[] Names =
    [
        ("en", "English"), ("zh-CN", "简体中文"), ("zh-TW", "繁體中文"), ("ja", "日本語"), ("ko", "한국어"), ("ru", "Русский"), ("fr", "Français"),
        ("de", "Deutsch"), ("es", "Español"), ("pt", "Português"), ("it", "Italiano"), ("pl", "Polski"), ("id", "Bahasa Indonesia"), ("af", "Afrikaans"),
    ];

    /// <summary>
    /// Codes are matched case-sensitively and are spelled as in Names. The texts for "level" and
    /// "page" carry a {0} that a translation has to keep.
    /// </summary>
    static readonly Dictionary<string, string[]> Texts = new()
    {
        ["en"] = ["Leaderboards", "Score", "Coins", "Level {0}", "Level times", "Rank", "Player", "Time", "Find a player", "Search", "No one is on this board yet.", "No player of that name is on this board.", "Previous", "Next", "Page {0}", "Back to the top", "The boards cannot be read just now. Please try again later."],
        ["zh-CN"] = ["排行榜", "分数", "金币", "第 {0} 关", "关卡用时", "名次", "玩家", "用时", "查找玩家", "搜索", "这个榜上还没有人。", "这个榜上没有这个名字的玩家。", "上一页", "下一页", "第 {0} 页", "回到榜首", "暂时无法读取排行榜，请稍后再试。"],
        ["zh-TW"] = ["排行榜", "分數", "金幣", "第 {0} 關", "關卡用時", "名次", "玩家", "用時", "尋找玩家", "搜尋", "這個榜上還沒有人。", "這個榜上沒有這個名字的玩家。", "上一頁", "下一頁", "第 {0} 頁", "回到榜首", "暫時無法讀取排行榜，請稍後再試。"],
        ["ja"] = ["ランキング", "スコア", "コイン", "レベル {0}", "レベルのタイム", "順位", "プレイヤー", "タイム", "プレイヤーを探す", "検索", "このランキングにはまだ誰もいません。", "その名前のプレイヤーはこのランキングにいません。", "前へ", "次へ", "{0} ページ", "トップに戻る", "いまランキングを読み込めません。しばらくしてからもう一度お試しください。"],
        ["ko"] = ["순위표", "점수", "코인", "레벨 {0}", "레벨 기록", "순위", "플레이어", "시간", "플레이어 찾기", "검색", "아직 이 순위표에 아무도 없습니다.", "이 이름의 플레이어가 이 순위표에 없습니다.", "이전", "다음", "{0} 페이지", "맨 위로", "지금은 순위표를 읽을 수 없습니다. 잠시 후 다시 시도하세요."],
        ["ru"] = ["Таблицы рекордов", "Очки", "Монеты", "Уровень {0}", "Время уровней", "Место", "Игрок", "Время", "Найти игрока", "Искать", "В этой таблице пока никого нет.", "Игрока с таким именем в этой таблице нет.", "Назад", "Дальше", "Страница {0}", "К началу", "Таблицы сейчас недоступны. Попробуйте позже."],
        ["fr"] = ["Classements", "Score", "Pièces", "Niveau {0}", "Temps des niveaux", "Rang", "Joueur", "Temps", "Trouver un joueur", "Chercher", "Personne n’est encore dans ce classement.", "Aucun joueur de ce nom dans ce classement.", "Précédent", "Suivant", "Page {0}", "Retour en haut", "Les classements sont indisponibles pour le moment. Réessayez plus tard."],
        ["de"] = ["Bestenlisten", "Punkte", "Münzen", "Level {0}", "Levelzeiten", "Platz", "Spieler", "Zeit", "Spieler suchen", "Suchen", "Noch niemand steht in dieser Liste.", "Kein Spieler dieses Namens in dieser Liste.", "Zurück", "Weiter", "Seite {0}", "Zum Anfang", "Die Listen sind gerade nicht lesbar. Bitte später erneut versuchen."],
        ["es"] = ["Clasificaciones", "Puntos", "Monedas", "Nivel {0}", "Tiempos de nivel", "Puesto", "Jugador", "Tiempo", "Buscar un jugador", "Buscar", "Todavía no hay nadie en esta clasificación.", "No hay ningún jugador con ese nombre en esta clasificación.", "Anterior", "Siguiente", "Página {0}", "Volver arriba", "Ahora no se pueden leer las clasificaciones. Inténtalo más tarde."],
        ["pt"] = ["Classificações", "Pontos", "Moedas", "Nível {0}", "Tempos dos níveis", "Posição", "Jogador", "Tempo", "Encontrar um jogador", "Pesquisar", "Ainda não há ninguém nesta classificação.", "Nenhum jogador com esse nome nesta classificação.", "Anterior", "Seguinte", "Página {0}", "Voltar ao topo", "Não é possível ler as classificações agora. Tente mais tarde."],
        ["it"] = ["Classifiche", "Punti", "Monete", "Livello {0}", "Tempi dei livelli", "Posto", "Giocatore", "Tempo", "Trova un giocatore", "Cerca", "Non c’è ancora nessuno in questa classifica.", "Nessun giocatore con quel nome in questa classifica.", "Precedente", "Successiva", "Pagina {0}", "Torna in cima", "Ora le classifiche non si possono leggere. Riprova più tardi."],
        ["pl"] = ["Rankingi", "Punkty", "Monety", "Poziom {0}", "Czasy poziomów", "Miejsce", "Gracz", "Czas", "Znajdź gracza", "Szukaj", "Nikogo jeszcze nie ma w tym rankingu.", "W tym rankingu nie ma gracza o tej nazwie.", "Poprzednia", "Następna", "Strona {0}", "Na początek", "Rankingi są teraz niedostępne. Spróbuj później."],
        ["id"] = ["Papan peringkat", "Skor", "Koin", "Level {0}", "Waktu level", "Peringkat", "Pemain", "Waktu", "Cari pemain", "Cari", "Belum ada siapa pun di papan ini.", "Tidak ada pemain dengan nama itu di papan ini.", "Sebelumnya", "Berikutnya", "Halaman {0}", "Kembali ke atas", "Papan peringkat belum bisa dibaca. Coba lagi nanti."],
        ["af"] = ["Ranglyste", "Telling", "Munte", "Vlak {0}", "Vlaktye", "Plek", "Speler", "Tyd", "Soek 'n speler", "Soek", "Niemand is nog op hierdie lys nie.", "Geen speler met daardie naam is op hierdie lys nie.", "Vorige", "Volgende", "Bladsy {0}", "Terug na bo", "Die lyste kan nou nie gelees word nie. Probeer later weer."],
    };

    /// <summary>
    /// Returns the text as stored, with any {0} still unfilled. T("de", "rank") finds "rank" at
    /// index 5 and answers "Platz".
    /// </summary>
    public static string T(string lang, string key)
    {
        // An unknown key gives -1, and the array access below then throws.
        int i = Array.IndexOf(Keys, key);
        // The fallback works by whole language: an unknown code reads the English array, while an
        // array shorter than Keys would throw instead of borrowing the English text.
        return Texts.TryGetValue(lang, out var t) ? t[i] : Texts["en"][i];
    }

    /// <summary>The page's own choice when it is one of ours, else the first of Accept-Language (by q) that we have, else English.</summary>
    public static string Language(string asked, string accept)
    {
        // The match is exact, so "de" is taken but "DE" or an empty choice goes on to the header.
        if (Names.Any(n => n.code == asked)) return asked;
        // An empty header yields no parts and ends in English; null would throw here.
        var wanted = accept.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select((part, i) =>
            {
                // "fr;q=0.8" splits into the tag "fr" and the parameter "q=0.8".
                var bits = part.Split(';', StringSplitOptions.TrimEntries);
                // A tag without a q weighs 1, as HTTP defines it.
                double q = 1;
                // The invariant culture keeps "0.8" readable whatever the server's locale. A q
                // that does not parse becomes 0, which drops the tag in the filter below.
                foreach (var b in bits.Skip(1))
                    if (b.StartsWith("q=", StringComparison.OrdinalIgnoreCase)
                        && !double.TryParse(b[2..], System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out q)) q = 0;
                // Tags are lowercased for the comparisons below; i keeps the header's order
                // between equal weights.
                return (tag: bits[0].ToLowerInvariant(), q, i);
            })
            .Where(x => x.q > 0).OrderByDescending(x => x.q).ThenBy(x => x.i);
        // For "fr;q=0.5, sv, pl" the order is sv, pl, fr; sv is not in Names, so pl is answered.
        foreach (var (tag, _, _) in wanted)
        {
            // Chinese is decided by script or region, since Names has no plain "zh": "zh-hant" and
            // "zh-hk" give zh-TW, "zh" and "zh-sg" give zh-CN.
            if (tag.StartsWith("zh"))
                return tag.Contains("hant") || tag.EndsWith("-tw") || tag.EndsWith("-hk") || tag.EndsWith("-mo") ? "zh-TW" : "zh-CN";
            // Drops the region, so "pt-br" is served as "pt".
            string primary = tag.Split('-')[0];
            // A tag we lack, "*" included, passes the turn to the next one.
            if (Names.Any(n => n.code == primary)) return primary;
        }
        return "en";
    }
}
