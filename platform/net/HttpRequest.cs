namespace Platform;

/// <summary>One HTTP exchange started by <see cref="HttpService"/>. Its results are written on the main loop only,
/// once a frame, so game code reads them without locks; until then <see cref="isDone"/> is false.
/// Read it on the main thread; a routine that yields it owns it and releases it when the routine ends.</summary>
public sealed class HttpRequest : IRequest, IDisposable
{
    /// <summary>The address asked for; null when none was given (the request then failed, "bad address").</summary>
    public readonly string? url;
    public bool isDone { get; private set; }
    /// <summary>Completed with a success status, no connection error, timeout or limit passed.</summary>
    public bool succeeded { get; private set; }
    /// <summary>The response's status; 0 when none came.</summary>
    public int status { get; private set; }
    /// <summary>A short reason when it did not succeed: "timeout", "connection refused", "HTTP 502", "too large",
    /// "not a picture", "picture too large", "cancelled", "bad address", ...; null on success.</summary>
    public string? error { get; private set; }
    /// <summary>The body as UTF-8 text for text requests, and the body of a small error response.</summary>
    public string? text { get; private set; }
    /// <summary>The picture of a picture request; null otherwise or when it could not be made.</summary>
    public Texture? texture { get; private set; }
    public bool released { get; private set; }
    /// <summary>The request left, or began to (a request without a body counts from its start): the server may have
    /// acted on it. False when it surely did not: no connection, refused, or cut by a send deadline before its body.</summary>
    public bool sent { get; private set; }

    internal readonly HttpKind kind;
    internal readonly CancellationTokenSource cancel = new();
    // Written on a pool thread before the request is queued; the queue hands them over to the main loop.
    internal int resultStatus;
    internal string? resultError, resultText;
    internal PixelImage? resultPicture;
    internal const int NotBegun = 0, Sending = 1, Unsent = 2;
    // Moved once from NotBegun, by the body's first write or by the send deadline, whichever comes first.
    internal int sendPhase;
    internal ITimer? sendTimer;

    /// <summary>Pool thread: true when the body may go out now; false once the send deadline has cut it.</summary>
    internal bool BeginSending()
    {
        int was = Interlocked.CompareExchange(ref sendPhase, Sending, NotBegun);
        return was != Unsent;
    }

    internal HttpRequest(string? url, HttpKind kind)
    {
        this.url = url;
        this.kind = kind;
    }

    /// <summary>Main loop: publishes what the pool thread found.</summary>
    internal void Publish(Texture? picture) => Set(resultStatus, resultError, resultText, picture);

    /// <summary>Main loop: the request is done with these results; later ones are ignored.</summary>
    internal void Set(int status, string? error, string? text, Texture? picture)
    {
        if (isDone) return;
        this.status = status;
        this.error = error;
        this.text = text;
        texture = picture;
        sent = Volatile.Read(ref sendPhase) == Sending;
        succeeded = error == null;
        isDone = true;
        resultPicture = null;
    }

    /// <summary>Cancels the exchange if it still runs (it is then done, "cancelled") and lets go of what it holds
    /// on the way. What it already brought stays readable. Safe to call again.</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        if (isDone) return;
        cancel.Cancel();
        // The pool thread may still be writing its result fields: those are never read now.
        Set(0, "cancelled", null, null);
    }

    public override string ToString() => $"{kind} {url}: " + (!isDone ? "running" : succeeded ? $"ok {status}" : error);
}

internal enum HttpKind { Text, Picture }
