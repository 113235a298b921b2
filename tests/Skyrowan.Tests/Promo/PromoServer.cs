using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Skyrowan.Tests.Promo;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) for the promotion feed tests: it serves what the test
/// puts at a path (the query is ignored), answers 404 for anything else, and counts the requests per path.
/// </summary>
internal sealed class PromoServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<(string Prefix, Func<HttpContext, Task> Handler)> prefixes = [];
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);

    private PromoServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address.TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Address { get; }

    public static async Task<PromoServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        PromoServer? server = null;
        app.Run(ctx => server!.Handle(ctx));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new PromoServer(app, address);
        return server;
    }

    public string Url(string path) => Address + path;

    public void Serve(string path, byte[] body, string contentType = "application/octet-stream") =>
        routes[path] = async ctx =>
        {
            ctx.Response.ContentType = contentType;
            await ctx.Response.Body.WriteAsync(body);
        };

    public void ServeText(string path, string text, string contentType = "application/json") => Serve(path, Encoding.UTF8.GetBytes(text), contentType);

    public void ServeStatus(string path, int status) => routes[path] = ctx =>
    {
        ctx.Response.StatusCode = status;
        return Task.CompletedTask;
    };

    /// <summary>Serves <paramref name="path"/> only once <paramref name="gate"/> is released (or the request is aborted).</summary>
    public void ServeAfter(string path, SemaphoreSlim gate, byte[] body) => routes[path] = async ctx =>
    {
        try
        {
            await gate.WaitAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up (its time limit); nothing more to send.
        }
    };

    /// <summary>Serves <paramref name="body"/> for every path that starts with <paramref name="prefix"/> and has no route of its own.</summary>
    public void ServeEvery(string prefix, byte[] body) => prefixes.Add((prefix, ctx => ctx.Response.Body.WriteAsync(body).AsTask()));

    public void Route(string path, Func<HttpContext, Task> handler) => routes[path] = handler;

    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    public int TotalHits => hits.Values.Sum();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private Task Handle(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (routes.TryGetValue(path, out var handler))
            return handler(ctx);
        foreach (var (prefix, any) in prefixes)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
                return any(ctx);
        }
        ctx.Response.StatusCode = 404;
        return Task.CompletedTask;
    }
}
