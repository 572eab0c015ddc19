using System.Text.Json.Nodes;

namespace Platform;

/// <summary>The anti-addiction service of <see cref="HttpStoreKit"/>: a timed task that starts the check at the
/// store service, then asks again at the interval the service gives (every minute while the player may play, a
/// few seconds while one of its pages is open), and passes every change of answer to the callback on the main
/// thread. Pages the service names (real-name verification, the time limit) are opened in the browser once per
/// change. When the service cannot be reached it answers <see cref="AntiAddictionCodes.CheckFailed"/> and tries again.</summary>
public sealed class HttpAntiAddiction : IStoreAntiAddiction
{
    /// <summary>Seconds between tries while the service cannot be reached.</summary>
    public float retrySeconds = 10;

    readonly HttpStoreKit kit;
    // Null until Init, which always leaves one.
    AntiAddictionConfig? config;
    Action<int, string>? callback;
    StoreRequest<bool>? running;
    public int lastCode { get; private set; }
    string? lastExtra;

    internal HttpAntiAddiction(HttpStoreKit kit) { this.kit = kit; }

    public void Init(AntiAddictionConfig c, Action<int, string> onAnswer)
    {
        config = new AntiAddictionConfig { gameId = c?.gameId ?? "", showSwitchAccount = c?.showSwitchAccount ?? false, useAgeRange = c?.useAgeRange ?? false };
        callback = onAnswer;
    }

    public void Start(string userIdentifier, bool isStoreId)
    {
        Exit();
        lastCode = 0;
        lastExtra = null;
        if (!kit.initialised || config == null)
        {
            Answer(AntiAddictionCodes.CheckFailed, "the anti-addiction service is not initialised");
            return;
        }
        running = kit.Run<bool>(r => CheckSteps(r, userIdentifier ?? "", isStoreId));
    }

    public void Exit()
    {
        running?.Dispose();
        running = null;
    }

    IEnumerator<object?> CheckSteps(StoreRequest<bool> r, string identifier, bool isStoreId)
    {
        string? check = null;
        while (!r.isDone)
        {
            var reply = new HttpStoreKit.Reply();
            // Started only once Init has given the settings, which no later Init takes away.
            if (check == null)
                yield return kit.Exchange(reply, "POST", "/store/antiaddiction/start", true,
                [
                    new("game_id", config!.gameId), new("identifier", identifier), new("store_id", isStoreId ? "true" : "false"),
                    new("age_range", config.useAgeRange ? "true" : "false"), new("switch_account", config.showSwitchAccount ? "true" : "false"),
                ]);
            else
                yield return kit.Exchange(reply, "POST", "/store/antiaddiction/check", true, [new("check", check)]);
            if (reply.error != null)
            {
                // A check the service no longer knows (its data were reset) starts over.
                if (reply.status == 404 && check != null) { check = null; continue; }
                Answer(AntiAddictionCodes.CheckFailed, reply.error.message);
                // Without a valid login no try can succeed: the game logs in again and starts a new check.
                if (reply.error.code is StoreErrorCodes.NotLoggedIn or StoreErrorCodes.Refused) { r.Succeed(false); yield break; }
                yield return new WaitSeconds(retrySeconds);
                continue;
            }
            check ??= HttpStoreKit.Str(reply.json, "check");
            if (check == null || HttpStoreKit.Num(reply.json, "code") is not double code)
            {
                Answer(AntiAddictionCodes.CheckFailed, "the anti-addiction service answered something unreadable");
                check = null;
                yield return new WaitSeconds(retrySeconds);
                continue;
            }
            string extra = HttpStoreKit.Str(reply.json, "extra") ?? "";
            if (Answer((int)code, extra) && (code == AntiAddictionCodes.RealNameRequired || code == AntiAddictionCodes.TimeLimit))
                kit.engine.app.OpenUrl(extra);
            if (code == AntiAddictionCodes.SwitchAccount) { r.Succeed(true); yield break; }
            yield return new WaitSeconds(Math.Clamp((float)(HttpStoreKit.Num(reply.json, "interval") ?? 60), 1, 600));
        }
    }

    /// <summary>Passes an answer on when it differs from the last; true when it did.</summary>
    bool Answer(int code, string extra)
    {
        if (code == lastCode && extra == lastExtra) return false;
        lastCode = code;
        lastExtra = extra;
        try { callback?.Invoke(code, extra); }
        catch (Exception e) { kit.engine.app.Log($"storekit: anti-addiction callback failed: {e}"); }
        return true;
    }
}
