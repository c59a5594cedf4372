using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace HomeShop.Server.Hosting;

/// <summary>
/// The server's own request log: one line per request, method, path, status and time taken.
/// Only the path is written (no query, no header, no body), so no token, password or code
/// reaches the log; the framework's own per-request lines stay off (Warning and above).
/// </summary>
public static class RequestLog
{
    public const string Category = "HomeShop.Server.Requests";

    /// <summary>
    /// The standalone server's levels: its own lines (one per request, sandbox SMS, faults) from
    /// Information, the framework's (four per request at Information) only from Warning.
    /// </summary>
    public static ILoggingBuilder UseStandaloneLevels(this ILoggingBuilder logging) => logging
        .SetMinimumLevel(LogLevel.Information)
        .AddFilter("Microsoft", LogLevel.Warning)
        .AddFilter("System", LogLevel.Warning);

    public static Func<RequestDelegate, RequestDelegate> Middleware(ILoggerFactory logs)
    {
        var logger = logs.CreateLogger(Category);
        return next => async context =>
        {
            if (!logger.IsEnabled(LogLevel.Information))
            {
                await next(context);
                return;
            }
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                logger.LogInformation("{Method} {Path} {Status} {Milliseconds:0.0} ms", context.Request.Method,
                    context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        };
    }
}
