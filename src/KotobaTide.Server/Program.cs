using System.Globalization;
using KotobaTide.Rooms;
using Microsoft.Extensions.Logging;

namespace KotobaTide.Server;

/// <summary>The dedicated room server for play over the internet: <c>--port 5170</c> and the options below.</summary>
internal static class Program
{
    private const string Usage = """
        ことばタイド room server
        Options:
          --port N            port to listen on (default 5170; 0 takes a free one)
          --address A         address to listen on (default 0.0.0.0, every interface)
          --redis HOST:PORT   share rooms with other server processes over this Redis
          --cert FILE         PKCS #12 certificate for TLS (https and wss)
          --cert-password P   its password
          --pace X            every pause of a match times X (scripted runs; default 1)
          --joins-per-minute N  joins one address may try per minute (default 12; raise it for load runs from one computer)
        """;

    public static async Task<int> Main(string[] args)
    {
        var options = new RoomServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port) && port is >= 0 and <= 65535:
                    options = options with { Port = port };
                    break;
                case "--address" when System.Net.IPAddress.TryParse(value, out _):
                    options = options with { Address = value! };
                    break;
                case "--redis" when !string.IsNullOrWhiteSpace(value):
                    options = options with { Redis = value };
                    break;
                case "--cert" when File.Exists(value):
                    options = options with { CertificateFile = Path.GetFullPath(value) };
                    break;
                case "--cert-password" when value is not null:
                    options = options with { CertificatePassword = value };
                    break;
                case "--pace" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var pace) && pace is > 0 and <= 10:
                    options = options with { Pace = options.Pace.Scaled(pace) };
                    break;
                case "--joins-per-minute" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var joins) && joins > 0:
                    options = options with { JoinsPerMinute = joins };
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    await Console.Error.WriteLineAsync($"Unknown option or bad value: {args[i]} {value}");
                    await Console.Error.WriteLineAsync(Usage);
                    return 2;
            }

            i++;
        }

        await using var server = await RoomServer.StartAsync(options, LogLevel.Information);
        Console.WriteLine("listening: " + server.Address);
        await server.WaitForShutdownAsync();
        return 0;
    }
}
