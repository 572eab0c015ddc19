/*
 * Serves the rank boards as a complete HTML page for each GET request. Map registers the route,
 * and Serve turns the query into a language, board, page and name, then reads either the rows
 * around a named player or one page of the board. Render builds the body from those rows, Frame
 * wraps it with the style, and Write sends it with its headers. The HTML is finished before
 * anything is sent, so a database failure while reading can still be answered with a 503 page. No
 * state is kept between requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server;

/// <summary>
/// GET /boards: the boards as a public web page made on the server. Plain HTML with one style block (allowed by its
/// hash), no script and nothing from elsewhere; every text from the database or the request is escaped.
/// ?board=NAME&amp;page=N&amp;name=NAME&amp;lang=CODE; the language otherwise comes from Accept-Language.
/// </summary>
public sealed class BoardPages(RankServerOptions o, IRankPages pages, ILogger log)
{
    public const string Path = "/boards";
    /// <summary>
    /// Around is handed to the store with a name search, as the number of neighbours wanted about
    /// the player found.
    /// </summary>
    public const int PageRows = 50, Around = 5;
    /// <summary>The deepest row a page reaches; a name search finds players at any depth.</summary>
    public const int MaxDepth = 10_000;

    /// <summary>
    /// Frame must put this text between the style tags exactly as it stands: the policy's hash is
    /// taken over these characters, and a single added blank or line break there would make
    /// browsers drop the style.
    /// </summary>
    const string Style =
        "body{font-family:\"Critter Crate UI\",\"Noto Sans\",\"Noto Sans CJK SC\",\"Noto Sans CJK TC\",\"Noto Sans CJK JP\",\"Noto Sans CJK KR\",sans-serif;" +
        "max-width:46em;margin:0 auto;padding:1em;background:#fdf8ef;color:#333;line-height:1.4}" +
        "h1{font-family:\"Critter Crate Title\",\"Critter Crate UI\",\"Noto Sans\",\"Noto Sans CJK SC\",sans-serif;font-size:1.6em;margin:.3em 0}" +
        "nav a,nav b{display:inline-block;margin:0 .3em .4em 0;padding:.35em .8em;border-radius:1em;background:#fff;color:#a0522d;text-decoration:none;box-shadow:0 1px 2px #0002}" +
        "nav b{background:#f4a261;color:#fff}nav span{font-size:.85em;color:#777;margin-right:.3em}nav.levels a,nav.levels b{padding:.2em .55em;font-size:.85em}" +
        "form{display:flex;gap:.5em;margin:.8em 0}input{flex:1;min-width:0;padding:.5em;font-size:1em;border:1px solid #ccc;border-radius:.4em}" +
        "button{padding:.5em 1em;font-size:1em;border:0;border-radius:.4em;background:#a0522d;color:#fff}" +
        "table{width:100%;border-collapse:collapse;background:#fff;border-radius:.5em;overflow:hidden;table-layout:fixed}" +
        "th,td{padding:.45em .6em;text-align:left;border-bottom:1px solid #f0e6d8}th{background:#f7ead9}" +
        "td.n,th.n{width:4.5em;text-align:right}td.v,th.v{width:7em;text-align:right}td.p{overflow:hidden;text-overflow:ellipsis;white-space:nowrap}" +
        "tr.me td{background:#fde2c8;font-weight:bold}.pager{display:flex;justify-content:space-between;margin:.8em 0}" +
        ".note{background:#fde2c8;padding:.6em;border-radius:.4em}.langs{font-size:.85em;color:#777}.langs a{color:#777;margin-right:.4em;white-space:nowrap}" +
        "@media (max-width:30em){body{padding:.5em}td.n,th.n{width:3em}td.v,th.v{width:5.5em}th,td{padding:.4em .3em}}";

    /// <summary>
    /// Computed once from Style, so editing the style updates the hash by itself. Everything not
    /// named is refused by default-src; form-action 'self' is what lets the search form submit.
    /// </summary>
    static readonly string Csp = "default-src 'none'; style-src 'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style))) +
        "'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(IEndpointRouteBuilder app, RankServerOptions o, IRankStore store)
    {
        // Paging is an optional ability of a store. One without it gets no route here, and the
        // rest of the server is unaffected.
        if (store is not IRankPages pages) return;
        var p = new BoardPages(o, pages, app.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("CritterCrate.Server.Pages"));
        app.MapGet(Path, p.Serve);
    }

    async Task Serve(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        string lang = BoardTexts.Language(q["lang"].ToString(), ctx.Request.Headers.AcceptLanguage.ToString());
        string board = q["board"].ToString();
        // An unknown or missing board shows the first configured one instead of an error, so at
        // least one board must be configured.
        if (!o.TryBoard(board, out _, out _)) board = o.boards.Keys.First();
        bool times = o.timeBoards != null && o.timeBoards.ContainsKey(board);
        // 10,000 / 50 gives 200 pages.
        int lastPage = MaxDepth / PageRows;
        // NumberStyles.None takes digits only, so "-1", "+2", " 3", an empty text and a number too
        // big for int all give page 1, as does 0. Page 500 is cut to 200.
        int page = int.TryParse(q["page"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int pg) && pg >= 1 ? Math.Min(pg, lastPage) : 1;
        string name = q["name"].ToString();
        // A non-null result from RankForm.Name means the name is refused; the request then goes on
        // as if no name had been given, without the "not found" note.
        if (name.Length > 0 && RankForm.Name(name, o.nameMaxLength) != null) name = "";
        try
        {
            var body = new StringBuilder();
            string? note = null;
            IReadOnlyList<RankRow> rows;
            long first;
            // Index of the searched player within rows; -1 means an ordinary page, and the paging
            // below depends on that.
            int mine = -1;
            if (name.Length > 0 && await pages.AroundAsync(board, name, Around, ctx.RequestAborted) is { } found)
            {
                rows = found.rows;
                // Place of the first row shown: a player at place 12 found at index 5 makes the
                // list start at place 7.
                first = found.place - found.at;
                mine = found.at;
            }
            else
            {
                // The name was acceptable but is not on this board, so the asked page is shown
                // under a note.
                if (name.Length > 0) note = BoardTexts.T(lang, "notfound");
                // Asks for one row beyond the page, which tells whether a next page exists without
                // counting the board. Page 3 skips 100 rows, asks for 51 and starts at place 101.
                rows = await pages.PageAsync(board, (page - 1) * PageRows, PageRows + 1, ctx.RequestAborted);
                first = (page - 1) * PageRows + 1;
            }
            // Must be worked out before the extra row is cut off below. The last page offers no
            // next link even when more rows exist.
            bool more = mine < 0 && rows.Count > PageRows && page < lastPage;
            if (mine < 0 && rows.Count > PageRows) rows = rows.Take(PageRows).ToList();
            await Write(ctx, 200, Render(lang, board, times, name, page, rows, first, mine, more, note));
        }
        catch (System.Data.Common.DbException e)
        {
            // Only the exception's type is logged, not its message.
            log.LogError("store failed on {path}: {error}", Path, e.GetType().Name);
            await Write(ctx, 503, Frame(lang, BoardTexts.T(lang, "title"), $"<p class=\"note\">{H(BoardTexts.T(lang, "busy"))}</p>"));
        }
    }

    /// <summary>
    /// Page 1 and an empty name are left out, so the plain board has one short address. The result
    /// holds bare ampersands and must go through H before it is put in an attribute.
    /// </summary>
    string Link(string lang, string board, int page = 1, string name = "") =>
        Path + "?board=" + Uri.EscapeDataString(board) + (page > 1 ? "&page=" + page.ToString(CultureInfo.InvariantCulture) : "") +
        (name.Length > 0 ? "&name=" + Uri.EscapeDataString(name) : "") + "&lang=" + lang;

    /// <summary>
    /// Time boards show the part of their name after the prefix, set into the language's level
    /// text; a board of no known kind shows its own name.
    /// </summary>
    string BoardTitle(string lang, string board) =>
        board == Protocol.Boards.Score ? BoardTexts.T(lang, "score")
        : board == Protocol.Boards.Coins ? BoardTexts.T(lang, "coins")
        : o.timeBoards != null && o.timeBoards.ContainsKey(board) && board.StartsWith(Protocol.Boards.TimePrefix, StringComparison.Ordinal)
            ? string.Format(CultureInfo.InvariantCulture, BoardTexts.T(lang, "level"), board[Protocol.Boards.TimePrefix.Length..])
        : board;

    /// <summary>
    /// Expects rows already cut to the page, with first as the place of rows[0]. Texts are passed
    /// through H as they are appended, since Frame inserts the finished body unchanged.
    /// </summary>
    string Render(string lang, string board, bool times, string name, int page, IReadOnlyList<RankRow> rows, long first, int mine, bool more, string? note)
    {
        var sb = new StringBuilder();
        sb.Append("<nav>");
        foreach (var b in o.boards.Keys) Tab(sb, lang, b, b == board, BoardTitle(lang, b));
        sb.Append("</nav>");
        if (o.timeBoards is { Count: > 0 })
        {
            sb.Append("<nav class=\"levels\" aria-label=\"").Append(H(BoardTexts.T(lang, "times"))).Append("\"><span>").Append(H(BoardTexts.T(lang, "times"))).Append(":</span> ");
            // The row of level tabs already has a heading, so each tab carries just the part after
            // the prefix.
            foreach (var b in o.timeBoards.Keys)
                Tab(sb, lang, b, b == board, b.StartsWith(Protocol.Boards.TimePrefix, StringComparison.Ordinal) ? b[Protocol.Boards.TimePrefix.Length..] : b);
            sb.Append("</nav>");
        }
        sb.Append("<h2>").Append(H(BoardTitle(lang, board))).Append("</h2>");
        // Submitting a GET form replaces the whole query, so board and language travel as hidden
        // fields; page is left out, and a search that finds nobody shows page 1.
        sb.Append("<form method=\"get\" action=\"").Append(Path).Append("\" role=\"search\">")
          .Append("<input type=\"hidden\" name=\"board\" value=\"").Append(H(board)).Append("\"><input type=\"hidden\" name=\"lang\" value=\"").Append(lang).Append("\">")
          .Append("<input type=\"search\" name=\"name\" maxlength=\"").Append(o.nameMaxLength).Append("\" value=\"").Append(H(name))
          .Append("\" placeholder=\"").Append(H(BoardTexts.T(lang, "find"))).Append("\" aria-label=\"").Append(H(BoardTexts.T(lang, "find"))).Append("\">")
          .Append("<button>").Append(H(BoardTexts.T(lang, "search"))).Append("</button></form>");
        if (note != null) sb.Append("<p class=\"note\">").Append(H(note)).Append("</p>");
        if (rows.Count == 0) sb.Append("<p>").Append(H(BoardTexts.T(lang, "empty"))).Append("</p>");
        else
        {
            sb.Append("<table><thead><tr><th class=\"n\">").Append(H(BoardTexts.T(lang, "rank"))).Append("</th><th>").Append(H(BoardTexts.T(lang, "player")))
              .Append("</th><th class=\"v\">").Append(H(times ? BoardTexts.T(lang, "time") : BoardTitle(lang, board))).Append("</th></tr></thead><tbody>");
            for (int i = 0; i < rows.Count; i++)
            {
                var r = rows[i];
                // Time boards store a key rather than the time itself. TimeKey.Time turns it back
                // into centiseconds, so 1234 is shown as "12.34 s"; scores get thousands
                // separators, as in "12,345".
                string value = times ? (TimeKey.Time(r.value) / 100.0).ToString("F2", CultureInfo.InvariantCulture) + " s" : r.value.ToString("N0", CultureInfo.InvariantCulture);
                // Places are counted up from first, so rows with equal values still get different
                // numbers.
                sb.Append(i == mine ? "<tr class=\"me\">" : "<tr>").Append("<td class=\"n\">").Append((first + i).ToString(CultureInfo.InvariantCulture))
                  .Append("</td><td class=\"p\">").Append(H(r.name)).Append("</td><td class=\"v\">").Append(value).Append("</td></tr>");
            }
            sb.Append("</tbody></table>");
        }
        sb.Append("<p class=\"pager\"><span>");
        // Around a found player there are no pages to turn, so a link to the top of the board
        // takes the place of the previous link, and the page number and next link stay away.
        if (mine >= 0) sb.Append("<a href=\"").Append(H(Link(lang, board))).Append("\">").Append(H(BoardTexts.T(lang, "top"))).Append("</a>");
        else if (page > 1) sb.Append("<a rel=\"prev\" href=\"").Append(H(Link(lang, board, page - 1))).Append("\">← ").Append(H(BoardTexts.T(lang, "prev"))).Append("</a>");
        sb.Append("</span><span>");
        if (mine < 0) sb.Append(H(string.Format(CultureInfo.InvariantCulture, BoardTexts.T(lang, "page"), page)));
        sb.Append("</span><span>");
        if (more) sb.Append("<a rel=\"next\" href=\"").Append(H(Link(lang, board, page + 1))).Append("\">").Append(H(BoardTexts.T(lang, "next"))).Append(" →</a>");
        sb.Append("</span></p><p class=\"langs\">");
        // Changing the language keeps the board, page and searched name.
        foreach (var (code, label) in BoardTexts.Names)
            sb.Append("<a href=\"").Append(H(Link(code, board, page, name))).Append("\" hreflang=\"").Append(code).Append("\" lang=\"").Append(code).Append("\">").Append(H(label)).Append("</a>");
        sb.Append("</p>");
        return Frame(lang, BoardTexts.T(lang, "title"), sb.ToString());
    }

    /// <summary>
    /// Other boards are linked without page or name, so changing board starts at its top. The
    /// current one is plain bold text, not a link.
    /// </summary>
    static void Tab(StringBuilder sb, string lang, string board, bool current, string label)
    {
        if (current) sb.Append("<b aria-current=\"page\">").Append(H(label)).Append("</b>");
        else sb.Append("<a href=\"").Append(H(Path + "?board=" + Uri.EscapeDataString(board) + "&lang=" + lang)).Append("\">").Append(H(label)).Append("</a>");
    }

    /// <summary>
    /// Escapes the title but takes body as finished HTML. The language goes in as it is, so it must
    /// be a code that came from BoardTexts.
    /// </summary>
    static string Frame(string lang, string title, string body) =>
        "<!DOCTYPE html><html lang=\"" + lang + "\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        "<title>" + H(title) + "</title><style>" + Style + "</style></head><body><h1>" + H(title) + "</h1>" + body + "</body></html>";

    // Escapes the markup characters only: names in any script stay readable in the page's source.
    static readonly System.Text.Encodings.Web.HtmlEncoder Html = System.Text.Encodings.Web.HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    static string H(string? s) => Html.Encode(s ?? "");

    /// <summary>
    /// Status and headers are set before the body, because they can no longer change once it has
    /// begun.
    /// </summary>
    static Task Write(HttpContext ctx, int status, string html)
    {
        var res = ctx.Response;
        res.StatusCode = status;
        res.ContentType = "text/html; charset=utf-8";
        res.Headers.CacheControl = "no-cache";
        // Without a lang in the query the same address differs by this header, so caches must keep
        // the languages apart.
        res.Headers.Vary = "Accept-Language";
        res.Headers["X-Content-Type-Options"] = "nosniff";
        res.Headers["Referrer-Policy"] = "no-referrer";
        res.Headers.ContentSecurityPolicy = Csp;
        byte[] bytes = Encoding.UTF8.GetBytes(html);
        // Counted in encoded bytes, not characters: a Chinese character takes three or more bytes
        // in UTF-8.
        res.ContentLength = bytes.Length;
        return res.Body.WriteAsync(bytes, 0, bytes.Length, ctx.RequestAborted);
    }
}
