using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace CritterCrate.Server.Tests;

/// <summary>A logger that keeps every line the server writes, with its category, for tests that read the log.</summary>
sealed class Lines(ConcurrentQueue<string> into) : ILoggerProvider
{
    public ILogger CreateLogger(string category) => new Line(category, into);
    public void Dispose() { }
}

sealed class Line(string category, ConcurrentQueue<string> into) : ILogger
{
    public IDisposable BeginScope<T>(T state) => null;
    public bool IsEnabled(LogLevel level) => true;
    public void Log<T>(LogLevel level, EventId id, T state, Exception error, Func<T, Exception, string> format) =>
        into.Enqueue(category + " " + format(state, error) + (error == null ? "" : " " + error));
}
