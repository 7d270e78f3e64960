using Microsoft.AspNetCore.Http;

namespace Menuts.ContentServer;

public enum FaultKind
{
    /// <summary>The body flows at <see cref="FaultRule.BytesPerSecond"/>.</summary>
    Slow,
    /// <summary>Headers and <see cref="FaultRule.AfterBytes"/> bytes go out, then nothing more.</summary>
    Stall,
    /// <summary>The connection is aborted after <see cref="FaultRule.AfterBytes"/> bytes of body.</summary>
    Reset,
    /// <summary>The request is answered with <see cref="FaultRule.StatusCode"/> and no content.</summary>
    Status,
    /// <summary>Headers go out, then one byte every <see cref="FaultRule.DripInterval"/>.</summary>
    Drip,
    /// <summary>The request is answered 200 with a small HTML page, as a hotel or café portal does.</summary>
    Html,
    /// <summary><see cref="FaultRule.AfterBytes"/> bytes of body, then a clean end with no length announced.</summary>
    Cut,
    /// <summary>The whole body and <see cref="FaultRule.ExtraBytes"/> more, with a length that counts them.</summary>
    WrongLength,
    /// <summary>The first <see cref="FaultRule.AfterBytes"/> bytes (32 by default: the "ftyp" box), then junk of the right length.</summary>
    Junk,
}

/// <summary>One fault for requests whose path starts with <see cref="PathPrefix"/>.</summary>
public sealed record FaultRule(FaultKind Kind)
{
    public string PathPrefix { get; init; } = "/";
    public int BytesPerSecond { get; init; } = 16 * 1024;
    public long AfterBytes { get; init; }
    public int StatusCode { get; init; } = 503;
    public TimeSpan DripInterval { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>How many matching requests get the fault; null for all of them.</summary>
    public int? Times { get; init; }
    public int ExtraBytes { get; init; } = 2048;
    /// <summary>The answer announces no length (chunked), as many servers and proxies send.</summary>
    public bool NoLength { get; init; }
}

/// <summary>Faults for tests, changeable while the server runs. The first matching rule applies.</summary>
public sealed class ContentServerFaults
{
    /// <summary>
    /// A rule from its short form, for a server run in a child process:
    /// <c>KIND[:ARG][@PREFIX][*TIMES]</c> with KIND one of stall[:AFTER_BYTES], drip[:MS],
    /// slow[:BYTES_PER_SECOND], reset[:AFTER_BYTES], status[:CODE], html, cut[:AFTER_BYTES],
    /// length[:EXTRA_BYTES], junk[:AFTER_BYTES]; a trailing "-nolength" on KIND drops the length
    /// header. PREFIX is the path the rule covers (default /assets/), TIMES how many requests.
    /// </summary>
    public static FaultRule Parse(string text)
    {
        string rest = text.Trim();
        int? times = null;
        string prefix = "/assets/";
        int star = rest.LastIndexOf('*');
        if (star >= 0)
        {
            if (!int.TryParse(rest[(star + 1)..], out int t) || t < 1) throw new ArgumentException($"fault '{text}': *TIMES must be a whole number from 1");
            times = t;
            rest = rest[..star];
        }
        int at = rest.IndexOf('@');
        if (at >= 0)
        {
            prefix = rest[(at + 1)..];
            if (!prefix.StartsWith('/')) throw new ArgumentException($"fault '{text}': @PREFIX must start with /");
            rest = rest[..at];
        }
        var parts = rest.Split(':', 2);
        string kind = parts[0];
        bool noLength = kind.EndsWith("-nolength", StringComparison.Ordinal);
        if (noLength) kind = kind[..^"-nolength".Length];
        long Arg(long fallback) => parts.Length > 1 && long.TryParse(parts[1], out var v) && v >= 0 ? v : fallback;
        var rule = kind switch
        {
            "stall" => new FaultRule(FaultKind.Stall) { AfterBytes = Arg(0) },
            "drip" => new FaultRule(FaultKind.Drip) { DripInterval = TimeSpan.FromMilliseconds(Arg(2000)) },
            "slow" => new FaultRule(FaultKind.Slow) { BytesPerSecond = (int)Math.Clamp(Arg(50_000), 1, int.MaxValue) },
            "reset" => new FaultRule(FaultKind.Reset) { AfterBytes = Arg(0) },
            "status" => new FaultRule(FaultKind.Status) { StatusCode = (int)Math.Clamp(Arg(503), 100, 599) },
            "html" => new FaultRule(FaultKind.Html),
            "cut" => new FaultRule(FaultKind.Cut) { AfterBytes = Arg(0), NoLength = true },
            "length" => new FaultRule(FaultKind.WrongLength) { ExtraBytes = (int)Math.Clamp(Arg(2048), 1, 1 << 20) },
            "junk" => new FaultRule(FaultKind.Junk) { AfterBytes = Arg(32) },
            _ => throw new ArgumentException($"unknown fault '{text}' (KIND[:ARG][@PREFIX][*TIMES]; kinds: stall, drip, slow, reset, status, html, cut, length, junk)"),
        };
        return rule with { PathPrefix = prefix, Times = times, NoLength = rule.NoLength || noLength };
    }

    private readonly object _gate = new();
    private readonly List<(FaultRule Rule, int Left)> _rules = new();

    public void Set(params FaultRule[] rules)
    {
        lock (_gate)
        {
            _rules.Clear();
            foreach (var r in rules) _rules.Add((r, r.Times ?? int.MaxValue));
        }
    }

    public void Clear() => Set();

    internal FaultRule? Take(string path)
    {
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                var (rule, left) = _rules[i];
                if (left <= 0 || !path.StartsWith(rule.PathPrefix, StringComparison.Ordinal)) continue;
                if (left != int.MaxValue) _rules[i] = (rule, left - 1);
                return rule;
            }
            return null;
        }
    }
}

internal static class FaultMiddleware
{
    public static RequestDelegate Wrap(RequestDelegate next, ContentServerFaults faults, CancellationToken stopping) => async ctx =>
    {
        var rule = faults.Take(ctx.Request.Path.Value ?? "/");
        if (rule == null) { await next(ctx); return; }
        if (rule.Kind == FaultKind.Status)
        {
            ctx.Response.StatusCode = rule.StatusCode;
            ctx.Response.ContentLength = 0;
            return;
        }
        if (rule.Kind == FaultKind.Html)
        {
            var page = System.Text.Encoding.UTF8.GetBytes("<!doctype html><html><body><h1>Welcome</h1><p>Please sign in to use the network.</p></body></html>\n");
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.ContentLength = page.Length;
            await ctx.Response.Body.WriteAsync(page, ctx.RequestAborted);
            return;
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        var original = ctx.Response.Body;
        ctx.Response.OnStarting(() =>
        {
            // The length header is settled here, once the handler has set it.
            if (rule.NoLength) ctx.Response.ContentLength = null;
            else if (rule.Kind == FaultKind.WrongLength && ctx.Response.ContentLength is long len) ctx.Response.ContentLength = len + rule.ExtraBytes;
            return Task.CompletedTask;
        });
        ctx.Response.Body = new FaultStream(original, rule, ctx, cts.Token);
        try
        {
            await next(ctx);
            if (rule.Kind == FaultKind.WrongLength && ctx.Response.StatusCode is 200 or 206)
                await original.WriteAsync(new byte[rule.ExtraBytes], cts.Token);
        }
        catch (OperationCanceledException) { ctx.Abort(); }
        finally { ctx.Response.Body = original; }
    };
}

/// <summary>Passes the body through, slowed, stalled or cut as the rule says.</summary>
internal sealed class FaultStream(Stream inner, FaultRule rule, HttpContext ctx, CancellationToken token) : Stream
{
    private long _sent;
    private readonly long _startTicks = Environment.TickCount64;
    private readonly Random _junk = new(7);

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        switch (rule.Kind)
        {
            case FaultKind.Slow:
                int piece = Math.Max(1, rule.BytesPerSecond / 20);
                while (buffer.Length > 0)
                {
                    var part = buffer[..Math.Min(piece, buffer.Length)];
                    await inner.WriteAsync(part, token);
                    await inner.FlushAsync(token);
                    _sent += part.Length;
                    buffer = buffer[part.Length..];
                    // Wait until the bytes sent so far match the rate.
                    long dueMs = _sent * 1000 / Math.Max(1, rule.BytesPerSecond);
                    long ahead = dueMs - (Environment.TickCount64 - _startTicks);
                    if (ahead > 0) await Task.Delay(TimeSpan.FromMilliseconds(ahead), token);
                }
                return;
            case FaultKind.Drip:
                while (buffer.Length > 0)
                {
                    await inner.WriteAsync(buffer[..1], token);
                    await inner.FlushAsync(token);
                    _sent++;
                    buffer = buffer[1..];
                    await Task.Delay(rule.DripInterval, token);
                }
                return;
            case FaultKind.Cut:
                // Bytes past the cut are swallowed: the handler ends normally, the body short.
                long keep = Math.Max(0, Math.Min(buffer.Length, rule.AfterBytes - _sent));
                if (keep > 0) await inner.WriteAsync(buffer[..(int)keep], token);
                _sent += buffer.Length;
                return;
            case FaultKind.Junk:
                long head = Math.Max(0, Math.Min(buffer.Length, rule.AfterBytes - _sent));
                var mixed = buffer.ToArray();
                for (long i = head; i < mixed.Length; i++) mixed[i] = (byte)(_junk.Next(256));
                await inner.WriteAsync(mixed, token);
                _sent += buffer.Length;
                return;
            case FaultKind.WrongLength:
                await inner.WriteAsync(buffer, token);
                _sent += buffer.Length;
                return;
            case FaultKind.Stall:
            case FaultKind.Reset:
                long room = Math.Max(0, rule.AfterBytes - _sent);
                if (buffer.Length <= room)
                {
                    await inner.WriteAsync(buffer, token);
                    _sent += buffer.Length;
                    return;
                }
                if (room > 0) await inner.WriteAsync(buffer[..(int)room], token);
                _sent += room;
                await inner.FlushAsync(token);
                if (rule.Kind == FaultKind.Reset)
                {
                    // A flush only reaches Kestrel's pipe; give the socket a moment, or the abort drops those bytes.
                    await Task.Delay(100, token);
                    ctx.Abort();
                    throw new OperationCanceledException("reset by fault rule");
                }
                await Task.Delay(Timeout.Infinite, token);
                return;
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _sent; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
