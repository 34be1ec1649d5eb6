/*
 * Runs a small HTTP server inside the test process as the remote end for web requests. Start sets
 * up a counting step ahead of the routes, begins to listen and only then creates the instance,
 * with the address it was given. Handlers run alongside the test and share its collections, hence
 * the concurrent types.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace vantor.tests.support;

/// <summary>
/// A small HTTP server on 127.0.0.1 (free port): "/files/{name}" serves <see cref="Files"/> (404 when absent),
/// "/status/{code}" answers that status (any method), "/slow/{ms}" answers after a delay (counting aborts under "(aborted)"), "/trickle/{count}/{ms}" sends one byte every ms, "/echo" answers "METHOD|content type|body".
/// </summary>
public sealed class WebTestServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>
    /// Looked up on each request, so files can be added or replaced while the server runs. Keys
    /// have no leading slash.
    /// </summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentDictionary<string, int> Hits { get; } = new();
    /// <summary>Every "/echo" answer, in arrival order.</summary>
    public ConcurrentQueue<string> Echoed { get; } = new();
    public string BaseUrl { get; }

    private WebTestServer(WebApplication app, string baseUrl)
    {
        this._app = app;
        BaseUrl = baseUrl;
    }

    public static WebTestServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // The handlers capture the variable, not its present value, so they see the instance
        // assigned at the end, once the address is known.
        WebTestServer? self = null;
        app.Use(async (ctx, next) =>
        {
            // Counts before the route runs, so answers such as 404 count too.
            self!.Hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next();
        });
        // The catch-all parameter lets names contain slashes.
        app.MapGet("/files/{**name}", (string name) =>
            self!.Files.TryGetValue(name, out var b) ? Results.Bytes(b, "application/octet-stream") : Results.NotFound("missing " + name));
        app.Map("/status/{code:int}", (int code) => Results.Text("status " + code, "text/plain", null, code));
        app.MapGet("/slow/{ms:int}", async (int ms, CancellationToken ct) =>
        {
            try { await Task.Delay(ms, ct); }
            catch (OperationCanceledException)
            {
                // The key has no leading slash, so it cannot clash with a request path.
                self!.Hits.AddOrUpdate("(aborted)", 1, (_, n) => n + 1);
                throw;
            }
            return Results.Text("slow");
        });
        app.MapGet("/trickle/{count:int}/{ms:int}", async (int count, int ms, HttpContext ctx) =>
        {
            // Announcing the full length and sending the headers first lets a client know the
            // total before the first byte arrives.
            ctx.Response.ContentLength = count;
            await ctx.Response.StartAsync();
            for (var i = 0; i < count; i++)
            {
                // Letters repeat after z: byte 26 is "a" again. Each is flushed so that it goes
                // out on its own.
                await ctx.Response.Body.WriteAsync(new[] { (byte)('a' + i % 26) });
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(ms);
            }
        });
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            var body = System.Text.Encoding.UTF8.GetString(ms.ToArray());
            var answer = $"{ctx.Request.Method}|{ctx.Request.ContentType}|{body}";
            // Queued before the reply is written, so a client that has its answer also finds it in
            // the queue.
            self!.Echoed.Enqueue(answer);
            await ctx.Response.WriteAsync(answer);
        });
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 is replaced by a real one only when the server starts, so the address must be
        // read after that.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new WebTestServer(app, address.TrimEnd('/'));
        return self;
    }

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>
    /// Paths need their leading slash here, unlike in Url; a path not requested gives 0.
    /// </summary>
    public int HitsOf(string path) => Hits.GetValueOrDefault(path);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
