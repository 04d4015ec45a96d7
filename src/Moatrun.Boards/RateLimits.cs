using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Moatrun.Boards;

/// <summary>
/// The framework's rate limiter, in two layers for every request: per address, and per token when one is sent
/// (keyed by the token's hash, so the token itself is not kept in the limiter). Sign-ins, each of which makes a
/// player, have a tighter limit of their own per address. A refused request hears 429 with Retry-After.
/// </summary>
public static class RateLimits
{
    public const string SignInPolicy = "sign-in";

    public static void Add(IServiceCollection services, BoardsOptions o)
    {
        services.AddRateLimiter(r =>
        {
            var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(o.RequestsPerMinutePerAddress)));
            var perToken = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var header = ctx.Request.Headers.Authorization.ToString();
                return string.IsNullOrEmpty(header)
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(Tokens.Hash(header), _ => Window(o.RequestsPerMinutePerToken));
            });
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(perAddress, perToken);
            r.AddPolicy(SignInPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(Address(ctx), _ => Window(o.SignInsPerMinutePerAddress)));
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = async (rej, ct) =>
            {
                var ctx = rej.HttpContext;
                var after = rej.Lease.TryGetMetadata(MetadataName.RetryAfter, out var ra) ? ra : TimeSpan.FromSeconds(60);
                ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await Refusals.WriteAsync(ctx, 429, "rate-limited", "too many requests from this address or token; try again after " + ctx.Response.Headers.RetryAfter + " s").ConfigureAwait(false);
            };
        });
    }

    private static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static FixedWindowRateLimiterOptions Window(int perMinute) => new()
    {
        PermitLimit = Math.Max(1, perMinute),
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
