/*
 * Runs the SignalR room hub in an ASP.NET Core host configured from RoomServerOptions. The
 * constructor is private, so callers go through StartAsync, which registers the services, maps the
 * hub, starts Kestrel and only then reads the bound address. Hub calls and the room clock reach
 * the same rooms because the registry is one singleton in the host's container. The caller owns
 * the returned server and ends it with DisposeAsync.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace KotobaTide.Rooms;

/// <summary>
/// A room server: Kestrel with the room hub. The dedicated server runs it on its own; the game
/// runs the very same one inside itself to host a room on the LAN.
/// </summary>
public sealed class RoomServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RoomServer(WebApplication app, RoomServerOptions options)
    {
        _app = app;
        Options = options;
    }

    public RoomServerOptions Options { get; }

    /// <summary>The address the server listens at, with the port it got.</summary>
    public Uri Address { get; private set; } = null!;

    public RoomRegistry Rooms => _app.Services.GetRequiredService<RoomRegistry>();

    public static async Task<RoomServer> StartAsync(RoomServerOptions options, LogLevel logLevel = LogLevel.Warning)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(logLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // Only a literal IP address parses; a host name such as "localhost" throws here, before
        // anything listens.
        var address = IPAddress.Parse(options.Address);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxMessageBytes * 4;
            kestrel.Listen(address, options.Port, listen =>
            {
                // Without a certificate file the port speaks plain HTTP, and the scheme in Address
                // follows.
                if (options.CertificateFile is { } file)
                {
                    listen.UseHttps(file, options.CertificatePassword);
                }
            });
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<JoinLimiter>();
        builder.Services.AddSingleton<FloodGuard>();
        builder.Services.AddSingleton<RoomRegistry>();
        builder.Services.AddHostedService<RoomTicker>();
        var signalR = builder.Services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = options.MaxMessageBytes;
            // One call at a time per connection keeps a player's calls in the order they were
            // sent.
            hub.MaximumParallelInvocationsPerClient = 1;
            hub.EnableDetailedErrors = false;
            // A client silent for 20 seconds counts as disconnected, so its own keep-alive
            // interval must stay below that.
            hub.ClientTimeoutInterval = TimeSpan.FromSeconds(20);
            hub.KeepAliveInterval = TimeSpan.FromSeconds(5);
            hub.AddFilter<FloodGuard>();
        });
        if (options.Redis is { } redis)
        {
            signalR.AddStackExchangeRedis(redis, o => o.Configuration.ChannelPrefix = StackExchange.Redis.RedisChannel.Literal("kotobatide"));
            builder.Services.AddSingleton<RedisRooms>();
            // Resolves the singleton above, so the instance the host starts is the one injected
            // elsewhere.
            builder.Services.AddHostedService(s => s.GetRequiredService<RedisRooms>());
        }

        var app = builder.Build();
        app.UseWebSockets();
        app.MapHub<RoomHub>(Wire.HubPath, o =>
        {
            o.ApplicationMaxBufferSize = options.MaxMessageBytes;
            o.TransportMaxBufferSize = options.MaxMessageBytes * 4;
        });
        app.MapGet("/", () => "ことばタイド room server");
        await app.StartAsync();
        var server = new RoomServer(app, options);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = new Uri(bound.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        return server;
    }

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        // Stopping first lets hosted services such as the ticker end before their container is
        // disposed.
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
