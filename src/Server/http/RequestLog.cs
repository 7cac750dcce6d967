using System.Diagnostics;

namespace RealmReels.Server.Http;

/// <summary>
/// One log line per request: method, path (cut short), status and time taken. Headers, query strings
/// and bodies are never logged: they carry tokens and passwords.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    private const int MaxPath = 120;

    public async Task InvokeAsync(HttpContext http)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(http);
        }
        finally
        {
            var path = http.Request.Path.Value ?? "";
            if (path.Length > MaxPath)
            {
                path = string.Concat(path.AsSpan(0, MaxPath), "...");
            }
            LogRequest(http.Request.Method, path, http.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms")]
    private partial void LogRequest(string method, string path, int status, double elapsedMs);
}
