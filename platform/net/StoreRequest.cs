namespace Platform;

/// <summary>A pending call of the store kit. A routine yields it and resumes once <see cref="isDone"/>; it is
/// finished on the main loop between frames, like an <see cref="HttpRequest"/>. A routine that waited on it owns
/// it: when the routine ends the request is released, which stops the call if it still runs (its HTTP exchanges
/// are cancelled); what it brought stays readable.</summary>
public sealed class StoreRequest<T> : IRequest, IDisposable
{
    public bool isDone { get; private set; }
    /// <summary>Finished with a result; false when it failed (see <see cref="error"/>).</summary>
    public bool succeeded { get; private set; }
    /// <summary>Why it failed; null on success.</summary>
    public StoreError? error { get; private set; }
    /// <summary>What it brought; default until it succeeded.</summary>
    public T? result { get; private set; }
    public bool released { get; private set; }
    /// <summary>A login's page while it runs: its address, and why the browser could not be opened on it ("" when
    /// it was, null before the page is known). The player can open the address by hand meanwhile.</summary>
    public string? pageUrl, pageNotOpened;

    /// <summary>Called once when released before it finished: stops the work behind it.</summary>
    internal Action? onRelease;

    internal StoreRequest() { }

    internal static StoreRequest<T> Done(T? value)
    {
        var r = new StoreRequest<T>();
        r.Succeed(value);
        return r;
    }

    internal static StoreRequest<T> Failed(int code, string message)
    {
        var r = new StoreRequest<T>();
        r.Fail(new StoreError(code, message));
        return r;
    }

    /// <summary>Main loop: finishes with a result; later calls are ignored.</summary>
    internal void Succeed(T? value)
    {
        if (isDone) return;
        result = value;
        succeeded = true;
        isDone = true;
        onRelease = null;
    }

    internal void Fail(StoreError e)
    {
        if (isDone) return;
        error = e;
        isDone = true;
        onRelease = null;
    }

    /// <summary>Stops the call if it still runs (it is then done, cancelled). Safe to call again.</summary>
    public void Dispose()
    {
        if (released) return;
        released = true;
        if (isDone) return;
        var stop = onRelease;
        Fail(new StoreError(StoreErrorCodes.Cancelled, "released"));
        stop?.Invoke();
    }

    public override string ToString() => !isDone ? "running" : succeeded ? $"ok {result}" : $"failed {error}";
}
