/*
 * Builds the service's HTML pages for sign-in, real-name verification, the play-time limit and
 * short notices, and sends them. A page builder takes its wording from the text table, assembles
 * forms from the small input and button helpers, and hands title, note and body to Page, which
 * returns the whole document as a string. Nothing reaches the client until that string is passed
 * to Write, which sets the status and headers. Every form posts the page code and language back as
 * hidden inputs, so the next request can continue the same flow in the same language.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace CritterCrate.Server;

/// <summary>The service's own pages, in Chinese or English: plain server-made HTML with no scripts and nothing
/// from elsewhere; every text shown from a request or the database is escaped.</summary>
public static class StorePages
{
    /// <summary>
    /// Values are plain text, not HTML, because callers escape them on output. limit_text is a
    /// format string that T returns unfilled; both languages must keep the same placeholder
    /// numbers, though English uses {2} first. With 8, 22, 40 and 15 it reads "Minors may play 40
    /// minutes a day between 8:00 and 22:00. Played today: 15 minutes."
    /// </summary>
    static readonly Dictionary<string, (string zh, string en)> Texts = new()
    {
        ["title"] = ("登录", "Sign in"),
        ["signin"] = ("登录已有账号", "Sign in to your account"),
        ["create"] = ("创建新账号", "Create an account"),
        ["nickname"] = ("昵称", "Nickname"),
        ["password"] = ("密码", "Password"),
        ["password2"] = ("再次输入密码", "Password again"),
        ["do_signin"] = ("登录", "Sign in"),
        ["do_create"] = ("创建并登录", "Create and sign in"),
        ["do_cancel"] = ("取消登录", "Cancel the login"),
        ["rules"] = ("昵称 2–24 个字符；密码至少 8 个字符。", "Nicknames have 2–24 characters; passwords at least 8."),
        ["wrong"] = ("昵称或密码不正确。", "Wrong nickname or password."),
        ["taken"] = ("这个昵称已被使用。", "That nickname is taken."),
        ["differ"] = ("两次输入的密码不一致。", "The passwords differ."),
        ["bad_nickname"] = ("昵称不可用：2–24 个字符，不含控制字符或 ; @ #。", "That nickname cannot be used: 2–24 characters, no control characters or ; @ #."),
        ["bad_password"] = ("密码需要 8–128 个字符。", "Passwords need 8–128 characters."),
        ["too_many"] = ("尝试次数过多，请稍后再试。", "Too many attempts; please try again later."),
        ["done"] = ("登录成功，请回到游戏。", "You are signed in. Please return to the game."),
        ["cancelled"] = ("登录已取消，可以关闭此页。", "The login was cancelled; you may close this page."),
        ["expired"] = ("此登录页已过期，请在游戏中重新登录。", "This login page has expired; please start the login again in the game."),
        ["missing"] = ("此链接无效。", "This link is not valid."),
        ["verify_title"] = ("实名认证", "Real-name verification"),
        ["verify_intro"] = ("根据防沉迷规定，开始游戏前需要完成实名认证。", "Before playing, the anti-addiction rules ask you to verify your real name."),
        ["real_name"] = ("真实姓名", "Real name"),
        ["birth"] = ("出生日期（年-月-日）", "Date of birth (year-month-day)"),
        ["do_verify"] = ("提交认证", "Verify"),
        ["do_switch"] = ("切换账号", "Switch account"),
        ["bad_name"] = ("请填写真实姓名（2–32 个字符）。", "Please give your real name (2–32 characters)."),
        ["bad_birth"] = ("请填写有效的出生日期。", "Please give a valid date of birth."),
        ["verified"] = ("认证完成，请回到游戏。", "Verification done. Please return to the game."),
        ["switched"] = ("请回到游戏切换账号。", "Please return to the game to switch account."),
        ["limit_title"] = ("游戏时间提醒", "Play time"),
        ["limit_text"] = ("未成年人每天可以在 {0}:00–{1}:00 之间游戏 {2} 分钟。今天已游戏 {3} 分钟。", "Minors may play {2} minutes a day between {0}:00 and {1}:00. Played today: {3} minutes."),
        ["game_title"] = ("游戏介绍", "About the game"),
        ["game_text"] = ("这是我们工作室和伙伴的游戏的介绍页。", "This is the page of a game of our studio or our partners."),
    };

    /// <summary>"zh" or "en": the page's own choice, else the browser's first language.</summary>
    public static string Language(HttpContext ctx, string asked)
    {
        // The match is exact, so "ZH", "fr" or an empty choice falls through to the browser's
        // header.
        if (asked == "zh" || asked == "en") return asked;
        string accept = ctx.Request.Headers.AcceptLanguage.ToString();
        // Only the start of the header is tested and q weights are not read: "zh-TW,en;q=0.8"
        // gives zh, "en-US,zh;q=0.9" gives en, and a missing header gives en.
        return accept.TrimStart().StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? "zh" : "en";
    }

    /// <summary>
    /// Any language other than "zh" yields English, while a key absent from the table throws
    /// KeyNotFoundException.
    /// </summary>
    public static string T(string lang, string key) => lang == "zh" ? Texts[key].zh : Texts[key].en;

    /// <summary>
    /// Quotes are encoded as well as angle brackets and ampersands, so the result fits both element
    /// text and a quoted attribute. Null becomes an empty string.
    /// </summary>
    public static string H(string? s) => WebUtility.HtmlEncode(s ?? "");

    /// <summary>A whole page: the heading, a note (error or notice) and the body, with links to the other language.</summary>
    public static string Page(string lang, string title, string? note, string body, string? selfPath)
    {
        // Title and note must arrive as plain text, since they are escaped below; escaping them
        // earlier would show entities to the reader. The body is inserted as it stands, so its
        // builder must already have escaped every value in it.
        var sb = new StringBuilder();
        // The styles are inline because the policy set in Write allows no stylesheet from a URL.
        sb.Append("<!DOCTYPE html><html lang=\"").Append(lang == "zh" ? "zh-CN" : "en").Append("\"><head><meta charset=\"utf-8\">")
          .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Append(H(title)).Append("</title><style>")
          .Append("body{font-family:sans-serif;max-width:26em;margin:2em auto;padding:0 1em;background:#fdf8ef;color:#333}")
          .Append("form{background:#fff;border-radius:8px;padding:1em;margin:1em 0;box-shadow:0 1px 3px #0002}")
          .Append("label{display:block;margin:.5em 0 .2em}input{width:100%;box-sizing:border-box;padding:.5em;font-size:1em}")
          .Append("button{margin-top:1em;padding:.6em 1.2em;font-size:1em}.note{background:#fde2c8;padding:.6em;border-radius:6px}")
          .Append("nav{text-align:right;font-size:.9em}</style></head><body>");
        // The path must already hold a query, because the language is added with an ampersand:
        // "login?code=abc" becomes "login?code=abc&lang=zh". Null leaves the links out, as Notice
        // does.
        if (selfPath != null)
            sb.Append("<nav><a href=\"").Append(H(selfPath + "&lang=zh")).Append("\">中文</a> | <a href=\"").Append(H(selfPath + "&lang=en")).Append("\">English</a></nav>");
        sb.Append("<h1>").Append(H(title)).Append("</h1>");
        if (!string.IsNullOrEmpty(note)) sb.Append("<p class=\"note\">").Append(H(note)).Append("</p>");
        sb.Append(body).Append("</body></html>");
        return sb.ToString();
    }

    public static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{H(name)}\" value=\"{H(value)}\">";

    /// <summary>A labelled input; the id carries the form's name, as two forms may ask the same field.</summary>
    public static string Field(string form, string label, string name, string type, string value = "", string extra = "") =>
        $"<label for=\"{H(form + "-" + name)}\">{H(label)}</label><input id=\"{H(form + "-" + name)}\" name=\"{H(name)}\" type=\"{H(type)}\" value=\"{H(value)}\" {extra}>";

    /// <summary>
    /// A browser submits the name and value of the pressed button only, so "action" tells the
    /// receiver which of several forms with the same address was used.
    /// </summary>
    public static string Button(string action, string label) => $"<button name=\"action\" value=\"{H(action)}\">{H(label)}</button>";

    /// <summary>The login page for a pending login.</summary>
    public static string Login(string lang, string code, string? note, string nickname)
    {
        // Three separate forms share these inputs. Cancel needs its own form, or the browser would
        // refuse to submit it while required fields are empty. After an error only the sign-in
        // nickname is filled in again; passwords always start blank.
        string common = Hidden("code", code) + Hidden("lang", lang);
        string body =
            $"<p>{H(T(lang, "rules"))}</p>" +
            $"<form method=\"post\" action=\"login\"><h2>{H(T(lang, "signin"))}</h2>{common}" +
            Field("signin", T(lang, "nickname"), "nickname", "text", nickname, "autocomplete=\"username\" required") +
            Field("signin", T(lang, "password"), "password", "password", "", "autocomplete=\"current-password\" required") +
            Button("signin", T(lang, "do_signin")) + "</form>" +
            $"<form method=\"post\" action=\"login\"><h2>{H(T(lang, "create"))}</h2>{common}" +
            Field("create", T(lang, "nickname"), "nickname", "text", "", "autocomplete=\"username\" required") +
            Field("create", T(lang, "password"), "password", "password", "", "autocomplete=\"new-password\" required") +
            Field("create", T(lang, "password2"), "password2", "password", "", "autocomplete=\"new-password\" required") +
            Button("create", T(lang, "do_create")) + "</form>" +
            $"<form method=\"post\" action=\"login\">{common}{Button("cancel", T(lang, "do_cancel"))}</form>";
        // The code is percent-encoded for the query here, and Page then HTML-encodes the whole
        // link; the two steps guard different syntaxes.
        return Page(lang, T(lang, "title"), note, body, "login?code=" + Uri.EscapeDataString(code));
    }

    public static string Verify(string lang, string code, string? note, bool offerSwitch)
    {
        // Name and birth date are never filled in again, so a page shown with an error note asks
        // for both anew.
        string common = Hidden("code", code) + Hidden("lang", lang);
        string body =
            $"<p>{H(T(lang, "verify_intro"))}</p><form method=\"post\" action=\"verify\">{common}" +
            Field("verify", T(lang, "real_name"), "name", "text", "", "autocomplete=\"name\" required") +
            Field("verify", T(lang, "birth"), "birth", "date", "", "required") +
            Button("verify", T(lang, "do_verify")) + "</form>" + Switch(lang, code, offerSwitch, "verify");
        return Page(lang, T(lang, "verify_title"), note, body, "verify?code=" + Uri.EscapeDataString(code));
    }

    /// <summary>
    /// The text must be final and unescaped, with any placeholders already filled in, as it is only
    /// HTML-encoded here.
    /// </summary>
    public static string Limit(string lang, string code, string text, bool offerSwitch) =>
        Page(lang, T(lang, "limit_title"), null, $"<p>{H(text)}</p>" + Switch(lang, code, offerSwitch, "limit"), "limit?code=" + Uri.EscapeDataString(code));

    /// <summary>
    /// The action is the address of the page holding the button, "verify" or "limit", and the
    /// posted value "switch" sets it apart from that page's own submit. When not offered, the empty
    /// string leaves the body unchanged.
    /// </summary>
    static string Switch(string lang, string code, bool offer, string action) => offer
        ? $"<form method=\"post\" action=\"{H(action)}\">{Hidden("code", code)}{Hidden("lang", lang)}{Button("switch", T(lang, "do_switch"))}</form>"
        : "";

    /// <summary>A page with only a message.</summary>
    public static string Notice(string lang, string titleKey, string key) => Page(lang, T(lang, titleKey), null, $"<p>{H(T(lang, key))}</p>", null);

    /// <summary>Pages carry secrets in their address: no referrer, no cache, no framing, no scripts.</summary>
    public static Task Write(HttpContext ctx, int status, string html)
    {
        // Status and headers must be set before the body is written, because the first write
        // starts the response and fixes them.
        var res = ctx.Response;
        res.StatusCode = status;
        res.ContentType = "text/html; charset=utf-8";
        res.Headers.CacheControl = "no-store";
        res.Headers["Referrer-Policy"] = "no-referrer";
        res.Headers["X-Content-Type-Options"] = "nosniff";
        res.Headers["X-Frame-Options"] = "DENY";
        // Everything not listed is blocked, so adding a script, font or external style to a page
        // also means changing this policy. Forms may post only to this origin, and no base tag can
        // redirect their relative addresses.
        res.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        byte[] bytes = Encoding.UTF8.GetBytes(html);
        // The length counts bytes, not characters: "登录" is 2 characters but 6 bytes in UTF-8.
        res.ContentLength = bytes.Length;
        return res.Body.WriteAsync(bytes, 0, bytes.Length, ctx.RequestAborted);
    }
}
