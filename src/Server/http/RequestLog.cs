using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace RealmReels.Server.Http;

/// <summary>
/// One log line per request: method, path (cut short), status and time taken, at the level of
/// <see cref="ServerSettings.RequestLogLevel"/> (None logs no request). Health checks, which a load
/// balancer or monitor sends every few seconds for ever, are left out unless
/// <see cref="ServerSettings.LogHealthChecks"/> is set; a failing one is still logged, as a warning.
/// Headers, query strings and bodies are never logged: they carry tokens and passwords.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log, IOptions<ServerSettings> options)
{
    private const int MaxPath = 120;

    /// <summary>Path of the health check.</summary>
    public const string HealthPath = "/health";

    private readonly LogLevel level = options.Value.RequestLogLevel;
    private readonly bool logHealthChecks = options.Value.LogHealthChecks;

    public async Task InvokeAsync(HttpContext http)
    {
        var health = http.Request.Path.Equals(HealthPath, StringComparison.OrdinalIgnoreCase);
        var logged = level != LogLevel.None && (!health || logHealthChecks) && log.IsEnabled(level);
        if (!logged && !health)
        {
            await next(http);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            var status = http.Response.StatusCode;
            if (logged)
            {
                LogRequest(level, http.Request.Method, ShortPath(http), status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            else if (status >= StatusCodes.Status500InternalServerError)
            {
                LogFailedHealthCheck(http.Request.Method, ShortPath(http), status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }

    private static string ShortPath(HttpContext http)
    {
        var path = http.Request.Path.Value ?? "";
        return path.Length > MaxPath ? string.Concat(path.AsSpan(0, MaxPath), "...") : path;
    }

    [LoggerMessage(Message = "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms")]
    private partial void LogRequest(LogLevel level, string method, string path, int status, double elapsedMs);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms")]
    private partial void LogFailedHealthCheck(string method, string path, int status, double elapsedMs);
}
