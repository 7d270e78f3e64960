/*
 * Turns the server options into Kestrel limits and a token bucket per client for paths under "/s".
 * Apply and AddRateLimiter configure the server before the app is built; Use then adds the
 * middleware to the finished app. Forwarded headers must run before the rate limiter, because
 * ClientKey reads the remote address they rewrite.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Menuts.ContentServer;

/// <summary>
/// What one client may take: Kestrel bounds the connections and how long an idle one stays, and the
/// rate limiter bounds the reports of each client, so a flood costs the flooder and not the server.
/// </summary>
internal static class ServerLimits
{
    public static void Apply(KestrelServerLimits limits, ContentServerOptions options)
    {
        limits.MaxConcurrentConnections = options.MaxConnections;
        limits.MaxConcurrentUpgradedConnections = 0;
        limits.KeepAliveTimeout = options.KeepAlive;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
        // Nothing here takes a body.
        limits.MaxRequestBodySize = 4096;
    }

    public static void AddRateLimiter(IServiceCollection services, ContentServerOptions options)
    {
        // The options are shared, but each client key gets its own bucket. With a burst of 10 and
        // a rate of 2, ten reports pass at once, then two per second; the excess is refused
        // without queueing. Math.Max is needed because the limiter rejects values below 1.
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, options.ReportBurstPerClient),
            TokensPerPeriod = Math.Max(1, options.ReportsPerSecondPerClient),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.OnRejected = (c, _) =>
            {
                c.HttpContext.Response.Headers.RetryAfter = "1";
                return ValueTask.CompletedTask;
            };
            // StartsWithSegments compares whole segments: "/s/12" is limited, "/status" is not.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ctx.Request.Path.StartsWithSegments("/s")
                    ? RateLimitPartition.GetTokenBucketLimiter(ClientKey(ctx), _ => bucket)
                    : RateLimitPartition.GetNoLimiter(""));
        });
    }

    public static void Use(WebApplication app, ContentServerOptions options)
    {
        if (options.BehindProxy)
        {
            // Only a proxy on this machine is believed, and only the last address in its header is
            // taken, since earlier ones can come from the client.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Add(IPAddress.Loopback);
            forwarded.KnownProxies.Add(IPAddress.IPv6Loopback);
            app.UseForwardedHeaders(forwarded);
        }
        if (options.LimitReports) app.UseRateLimiter();
    }

    /// <summary>One device: its address, or its /64 for IPv6, where one device holds many addresses.</summary>
    internal static string ClientKey(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "";
        // A dual-stack socket reports IPv4 clients as mapped IPv6. Left so, clearing the last
        // eight bytes below would put them all in one bucket.
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            var b = ip.GetAddressBytes();
            Array.Clear(b, 8, 8);
            return new IPAddress(b).ToString();
        }
        return ip.ToString();
    }
}
