using KotobaTide.CommandLine;
using KotobaTide.Game.Friends;
using KotobaTide.Rooms;

namespace KotobaTide.Hosting;

/// <summary>
/// A friends' room without a window: the computer plays this player's seat, and the run ends with the
/// room's one line (the room, its seats, the winner), the same on every player's computer.
/// </summary>
internal static class FriendsRun
{
    /// <summary>Exit code when the room refused this player or went away.</summary>
    public const int RoomGone = 7;

    private static readonly TimeSpan Longest = TimeSpan.FromMinutes(30);

    public static int Run(DesktopOptions options, TextWriter output, TextWriter error) =>
        RunAsync(options, output, error).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(DesktopOptions options, TextWriter output, TextWriter error)
    {
        if (!options.Autoplay)
        {
            await error.WriteLineAsync("A room without a window needs --autoplay: nobody could type the answers.");
            return DesktopCommandLine.UsageError;
        }

        if (!options.Host && options.Server is null)
        {
            await error.WriteLineAsync("--join needs --server with the address the host printed (server: ...).");
            return DesktopCommandLine.UsageError;
        }

        RoomServer? embedded = null;
        try
        {
            Uri server;
            if (options.Server is { } given)
            {
                server = given;
            }
            else
            {
                embedded = await RoomServer.StartAsync(new RoomServerOptions
                {
                    Address = options.HostAddress,
                    Port = options.HostPort,
                    Pace = FriendsPace.Normal.Scaled(options.Pace),
                });
                server = embedded.Address;
                await output.WriteLineAsync("server: http://" + RoomLink.ForFriends(embedded.Address, options.HostAddress));
            }

            using var cancel = new CancellationTokenSource(Longest);
            await using var client = await RoomClient.ConnectAsync(server, cancel.Token);
            // It plays as a player would, skills included: the pirates on the second turn, a plus block on the third.
            var player = new FriendsAutoplay(client, options.Seed ?? Environment.ProcessId) { PiratesTurn = 2, PlusBlockTurn = 3 };
            var name = FriendNames.Clean(options.Name);
            var line = options.Host
                ? await player.HostAsync(name, 0, options.Players ?? 1, output, cancel.Token)
                : await player.JoinAsync(options.Join!, name, 0, cancel.Token);
            await output.WriteLineAsync(line);
            await output.FlushAsync(cancel.Token);
            if (embedded is not null)
            {
                await LetOthersLeaveAsync(client);
            }

            return 0;
        }
        catch (RoomRefusedException e)
        {
            await error.WriteLineAsync("The room could not be played: " + Explain(e.Reason));
            return RoomGone;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException)
        {
            await error.WriteLineAsync("The room server cannot be reached: " + e.Message);
            return RoomGone;
        }
        finally
        {
            if (embedded is not null)
            {
                await embedded.DisposeAsync();
            }
        }
    }

    /// <summary>The host's game serves the room: it stays until the others have heard the end and left (a few seconds at most).</summary>
    private static async Task LetOthersLeaveAsync(RoomClient client)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until && client.Lobby is { } lobby && lobby.Seats.Count(s => !s.IsBot && s.Connected) > 1)
        {
            await Task.Delay(20);
        }
    }

    private static string Explain(string reason) => reason switch
    {
        Wire.Refusal.NoRoom => "there is no room with that code.",
        Wire.Refusal.Full => "the room is full.",
        Wire.Refusal.Busy => "a match is being played in the room.",
        Wire.Refusal.Limit => "too many tries; wait a minute.",
        "gone" => "the room's host went away.",
        _ => "the connection was lost.",
    };
}
