/*
 * Runs an in-process Kestrel server and answers each request from a table of handlers keyed by
 * path. Start builds and starts it; a test then chains calls such as Text, Status or Silent, which
 * all end in Serve, and downloads from the address that Url gives. One middleware records the
 * request, looks up the handler and answers 404 where there is none. Handlers run on server
 * threads while the test adds routes and reads Requests, so both collections are concurrent.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace KotobaTide.Tests.Network;

/// <summary>A real HTTP server on 127.0.0.1 with a port the system picks, serving what a test puts on each path.</summary>
internal sealed class TestWebServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Keys are compared exactly and hold no query: a handler put at "/a" answers "/a?x=1" but
    /// neither "/A" nor "/a/".
    /// </summary>
    private readonly ConcurrentDictionary<string, RequestDelegate> _routes = new(StringComparer.Ordinal);

    private TestWebServer(WebApplication app)
    {
        _app = app;
        _app.Run(async context =>
        {
            // Recorded before the lookup, so requests that end in 404 or are never answered count
            // too.
            Requests.Enqueue(context.Request.Path + context.Request.QueryString);
            if (_routes.TryGetValue(context.Request.Path.Value ?? "", out var route))
            {
                await route(context);
                return;
            }

            context.Response.StatusCode = 404;
        });
    }

    /// <summary>Path and query of every request, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string BaseAddress { get; private set; } = "";

    public static TestWebServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, 0));
        var server = new TestWebServer(builder.Build());
        server._app.StartAsync().GetAwaiter().GetResult();
        // The port is known only once the server runs, so the address is read after the start.
        // Single holds because there is one endpoint, and the trailing slash goes because the
        // paths bring their own.
        server.BaseAddress = server._app.Urls.Single().TrimEnd('/');
        return server;
    }

    public string Url(string path) => BaseAddress + path;

    /// <summary>
    /// After the prefix must come the end or a '?': for "/a", the entries "/a" and "/a?x=1" count
    /// and "/ab" does not.
    /// </summary>
    public int RequestsTo(string path) => Requests.Count(r => r.StartsWith(path, StringComparison.Ordinal) && (r.Length == path.Length || r[path.Length] == '?'));

    public TestWebServer Serve(string path, RequestDelegate handler)
    {
        // A second call for the same path replaces the handler, so a test can change an answer
        // between requests.
        _routes[path] = handler;
        return this;
    }

    public TestWebServer Text(string path, string body, string contentType = "application/json") =>
        Bytes(path, Encoding.UTF8.GetBytes(body), contentType);

    public TestWebServer Bytes(string path, byte[] body, string contentType) => Serve(path, async context =>
    {
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    });

    public TestWebServer Status(string path, int status) => Serve(path, context =>
    {
        context.Response.StatusCode = status;
        return Task.CompletedTask;
    });

    /// <summary>Sends the client on to <paramref name="location"/>, which is put in the header as it is.</summary>
    public TestWebServer Redirect(string path, string location, int status = 302) => Serve(path, context =>
    {
        context.Response.StatusCode = status;
        context.Response.Headers.Location = location;
        return Task.CompletedTask;
    });

    /// <summary>Answers nothing until the client gives up.</summary>
    public TestWebServer Silent(string path) => Serve(path, async context =>
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    });

    /// <summary>Sends a body without a length that never ends, until the client stops reading.</summary>
    public TestWebServer Endless(string path) => Serve(path, async context =>
    {
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 8192));
        // The spaces that follow are legal JSON whitespace, so a parser meets no error that would
        // end the read early.
        await context.Response.Body.WriteAsync("{\"listNum\":"u8.ToArray(), context.RequestAborted);
        try
        {
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    });

    /// <summary>Promises a body, sends part of it and drops the connection.</summary>
    public TestWebServer Broken(string path) => Serve(path, async context =>
    {
        context.Response.ContentLength = 1000;
        await context.Response.Body.WriteAsync("{\"listNum\""u8.ToArray(), context.RequestAborted);
        // Without the flush the abort could come before the headers and these 10 of the 1000 bytes
        // have left.
        await context.Response.Body.FlushAsync(context.RequestAborted);
        context.Abort();
    });

    public async ValueTask DisposeAsync()
    {
        // Handlers such as Silent may still be waiting, so a graceful stop gets at most 2 s.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }
}
