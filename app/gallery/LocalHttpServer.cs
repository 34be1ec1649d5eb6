/*
 * Serves one fixed text over loopback HTTP for as long as the instance lives. StartAsync builds
 * and starts the web application and only then wraps it, so BaseUrl is known from the start. The
 * caller owns the result and must await DisposeAsync to stop it.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace vantor.app.gallery;

/// <summary>A small HTTP server on 127.0.0.1 (a free port) answering every GET with one fixed text.</summary>
public sealed class LocalHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LocalHttpServer(WebApplication app, string url) { _app = app; BaseUrl = url; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    public static async Task<LocalHttpServer> StartAsync(string body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after the start.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var bytes = Encoding.UTF8.GetBytes(body);
        app.MapGet("/{**path}", (HttpContext ctx) => Results.Bytes(bytes, "text/plain; charset=utf-8"));
        await app.StartAsync();
        var address = app.Urls.First();
        return new LocalHttpServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        // Bounds the graceful stop to two seconds; the application is disposed even when stopping
        // throws.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(limit.Token); }
        finally { await _app.DisposeAsync(); }
    }
}
