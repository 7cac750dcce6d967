/*
 * Collects what the server logs in memory, so a test can search it for text that must or must not
 * appear. Loggers made for each category format their entries and add them to one queue shared
 * through the sink.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;

namespace RealmReels.Server.Tests;

/// <summary>
/// Keeps every log entry of a server run as text: the formatted message, each structured value, every
/// scope and any exception, i.e. all that a console or JSON sink could write.
/// </summary>
internal sealed class LogSink : ILoggerProvider, ISupportExternalScope
{
    /// <summary>
    /// Server threads log at the same time, so the queue must allow concurrent writes.
    /// </summary>
    private readonly ConcurrentQueue<string> entries = new();
    /// <summary>
    /// Loggers read this field through the sink at each call, so a provider set later also reaches
    /// loggers already made.
    /// </summary>
    private IExternalScopeProvider scopes = new LoggerExternalScopeProvider();

    public string Text => string.Join('\n', entries);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void SetScopeProvider(IExternalScopeProvider scopeProvider) => scopes = scopeProvider;

    /// <summary>
    /// Keeps the entries, so Text can still be read after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => sink.scopes.Push(state);

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = new StringBuilder().Append(logLevel).Append(' ').Append(category).Append(": ").Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
            {
                foreach (var (key, value) in values)
                {
                    line.Append(" | ").Append(key).Append('=').Append(value);
                }
            }
            // Passes the line as state, so the callback captures nothing.
            sink.scopes.ForEachScope((scope, text) => text.Append(" | scope ").Append(scope), line);
            if (exception is not null)
            {
                line.Append('\n').Append(exception);
            }
            // Queued only when complete, so entries from different threads never mix.
            sink.entries.Enqueue(line.ToString());
        }
    }
}
