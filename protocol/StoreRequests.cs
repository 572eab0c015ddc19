namespace CritterCrate.Protocol;

/// <summary>The requests the game's store kit sends to the store service under /store/ (server/STORE.md): GET with
/// a query or POST with a url-encoded form; the login token travels only in the Authorization header.</summary>
public static class StoreRequests
{
    public static class LoginStart
    {
        public const string Path = "/store/login/start";
        public const string ClientId = "client_id", Region = "region";
    }

    public static class LoginPoll
    {
        public const string Path = "/store/login/poll";
        public const string Session = "session";
    }

    /// <summary>A login without the browser, where the service allows it (tests, headless runs).</summary>
    public static class TestLogin
    {
        public const string Path = "/store/login/test";
        public const string Nickname = "nickname", Password = "password", Birth = "birth";
    }

    public static class Logout
    {
        public const string Path = "/store/logout";
    }

    /// <summary>GET: the logged-in player's record; POST field=value...: saves fields of it.</summary>
    public static class Me
    {
        public const string Path = "/store/users/me";
    }

    /// <summary>GET: another player's record.</summary>
    public static class User
    {
        public static string Path(string objectId) => "/store/users/" + objectId;
    }

    /// <summary>POST board=value...: the player's values, each board keeping the highest.</summary>
    public static class Statistics
    {
        public const string Path = "/store/statistics";
    }

    /// <summary>GET: a page of a leaderboard. The board's name goes into the path escaped by the caller.</summary>
    public static class Ranks
    {
        public static string Path(string board) => "/store/leaderboards/" + board + "/ranks";
        public const string Skip = "skip", Limit = "limit", Keys = "keys";
    }

    /// <summary>GET: the entries around a player.</summary>
    public static class Around
    {
        public static string Path(string board) => "/store/leaderboards/" + board + "/around";
        public const string User = "user", Limit = "limit", Keys = "keys";
    }

    public static class CheckStart
    {
        public const string Path = "/store/antiaddiction/start";
        public const string GameId = "game_id", Identifier = "identifier", StoreId = "store_id", AgeRange = "age_range", SwitchAccount = "switch_account";
    }

    public static class Check
    {
        public const string Path = "/store/antiaddiction/check";
        public const string Id = "check";
    }

    /// <summary>GET: the cross-promotion list; answered by <see cref="GameList"/>.</summary>
    public static class Games
    {
        public const string Path = "/store/games";
    }
}
