using System.Text;

namespace Moatrun.Boards;

/// <summary>
/// Every request the service turns down gets a JSON answer {"error": code, "message": words} and one log line
/// naming the request and why. The line has the method, the path (control characters escaped) and the address;
/// never a token, a header or a body.
/// </summary>
public static class Refusals
{
    private const string Logged = "boards.refusal-logged";

    public static IResult Refuse(HttpContext ctx, int status, string code, string message)
    {
        Log(ctx, status, code, message);
        if (status == 503 && !ctx.Response.Headers.ContainsKey("Retry-After")) ctx.Response.Headers.RetryAfter = "5";
        return Results.Json(new ErrorBody(code, message), statusCode: status);
    }

    public static async Task WriteAsync(HttpContext ctx, int status, string code, string message)
    {
        Log(ctx, status, code, message);
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsJsonAsync(new ErrorBody(code, message)).ConfigureAwait(false);
    }

    public static void Log(HttpContext ctx, int status, string code, string message)
    {
        if (ctx.Items.ContainsKey(Logged)) return;
        ctx.Items[Logged] = true;
        Logger(ctx).LogWarning("Refused {Method} {Path} from {Address}: {Status} {Code}: {Why}", ctx.Request.Method, Safe(ctx.Request.Path.Value), ctx.Connection.RemoteIpAddress, status, code, message);
    }

    /// <summary>
    /// The last word on a response: one that the framework refused on its own (no such route, a method a route
    /// does not take) is logged here too, so no refusal goes unsaid.
    /// </summary>
    public static async Task LogUnsaid(HttpContext ctx, RequestDelegate next)
    {
        await next(ctx).ConfigureAwait(false);
        if (ctx.Response.StatusCode >= 400 && !ctx.Items.ContainsKey(Logged))
        {
            var why = ctx.Response.StatusCode switch
            {
                404 => ("no-such-endpoint", "there is no such endpoint"),
                405 => ("method-not-allowed", "the endpoint does not take that method"),
                413 => ("too-large", "the request is larger than the service takes"),
                415 => ("unsupported-media-type", "the body is not JSON"),
                _ => ("refused", "status " + ctx.Response.StatusCode),
            };
            Log(ctx, ctx.Response.StatusCode, why.Item1, why.Item2);
            if (!ctx.Response.HasStarted) await ctx.Response.WriteAsJsonAsync(new ErrorBody(why.Item1, why.Item2)).ConfigureAwait(false);
        }
    }

    public static string Safe(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "/";
        if (s.Length > 200) s = s[..200] + "...";
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static ILogger Logger(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Moatrun.Boards.Refused");
}

public sealed record ErrorBody(string Error, string Message);
