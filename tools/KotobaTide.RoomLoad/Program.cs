using System.Diagnostics;
using System.Globalization;
using KotobaTide.Game.Friends;
using KotobaTide.Game.Topics.Data;
using KotobaTide.Rooms;

namespace KotobaTide.RoomLoad;

/// <summary>
/// How many rooms of five simulated players one room server holds: for each step of rooms it seats
/// five SignalR clients per room, starts every match, and times every word from the moment a client
/// sends it to the moment the room's "booked" comes back to it (a round trip through the authority).
/// Usage: --rooms 100,250,500,1000 --seconds 20 [--server URL] [--second URL (players 2 and 4 there)] [--pace 0.2]
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var steps = new[] { 100, 250, 500, 1000 };
        var seconds = 20.0;
        var pace = 0.2;
        Uri? server = null;
        Uri? second = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rooms":
                    steps = [.. args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
                    break;
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--pace":
                    pace = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--server":
                    server = new Uri(args[i + 1]);
                    break;
                case "--second":
                    second = new Uri(args[i + 1]);
                    break;
            }
        }

        RoomServer? own = null;
        if (server is null)
        {
            own = await RoomServer.StartAsync(new RoomServerOptions
            {
                Address = "127.0.0.1",
                Port = 0,
                Pace = FriendsPace.Normal.Scaled(pace),
                JoinsPerMinute = int.MaxValue,
                MaxRooms = 100_000,
            });
            server = own.Address;
        }

        // A short first step that is not reported: the first words also time the compiling of the code they run through.
        await Step(server, second ?? server, 10, Math.Min(5, seconds));
        Console.WriteLine($"rooms  clients  words  p50 ms  p99 ms  max ms  (round trip of a word to its booking, {seconds:0} s per step)");
        foreach (var rooms in steps)
        {
            var (count, p50, p99, max) = await Step(server, second ?? server, rooms, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rooms,5}  {rooms * 5,7}  {count,5}  {p50,6:0.0}  {p99,6:0.0}  {max,6:0.0}"));
        }

        if (own is not null)
        {
            await own.DisposeAsync();
        }

        return 0;
    }

    private static async Task<(int Count, double P50, double P99, double Max)> Step(Uri server, Uri second, int rooms, double seconds)
    {
        var latencies = new List<double>();
        var clients = new List<RoomClient>();
        var stop = Stopwatch.StartNew();
        var tasks = new List<Task>();
        using var gate = new SemaphoreSlim(64);
        for (var r = 0; r < rooms; r++)
        {
            tasks.Add(Task.Run(async () =>
            {
                await gate.WaitAsync();

                var room = new RoomClient[5];
                try
                {
                    for (var p = 0; p < 5; p++)
                    {
                        room[p] = await RoomClient.ConnectAsync(p % 2 == 1 ? second : server);
                        Watch(room[p], latencies, stop);
                    }

                    var ticket = await room[0].CreateAsync("ほすと", 0);
                    for (var p = 1; p < 5; p++)
                    {
                        await room[p].JoinAsync(ticket.Code, "p" + p.ToString(CultureInfo.InvariantCulture), p);
                    }

                    lock (clients)
                    {
                        clients.AddRange(room);
                    }


                }
                finally
                {
                    gate.Release();
                }

                // Rooms begin at different moments, as real ones do, not all on the same tick.
                await Task.Delay(Random.Shared.Next(2000));
                await room[0].StartAsync();
            }));
        }

        await Task.WhenAll(tasks);
        await Task.Delay(TimeSpan.FromSeconds(2));
        lock (latencies)
        {
            latencies.Clear();
        }

        await Task.Delay(TimeSpan.FromSeconds(seconds));
        double[] sorted;
        lock (latencies)
        {
            sorted = [.. latencies.Order()];
        }

        await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        if (sorted.Length == 0)
        {
            return (0, 0, 0, 0);
        }

        return (sorted.Length, sorted[sorted.Length / 2], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], sorted[^1]);
    }

    /// <summary>Every turn the client answers at once (a match that ends starts again) and times the booking.</summary>
    private static void Watch(RoomClient client, List<double> latencies, Stopwatch clock)
    {
        double sentAt = 0;
        var random = new Random();
        client.News += news =>
        {
            switch (news)
            {
                case TurnNews turn:
                    var words = AnswerData.Find(TopicTables.Regular[turn.Topic].ListName)!;
                    sentAt = clock.Elapsed.TotalMilliseconds;
                    _ = client.SubmitAsync(words[random.Next(words.Count)]);
                    break;
                case BookedNews booked when booked.Seat == client.Ticket?.Seat && sentAt > 0:
                    lock (latencies)
                    {
                        latencies.Add(clock.Elapsed.TotalMilliseconds - sentAt);
                    }

                    sentAt = 0;
                    break;
                case EndNews when client.Ticket is { Seat: var seat } && client.Lobby?.HostSeat == seat:
                    _ = Task.Delay(200).ContinueWith(_ => client.StartAsync(), TaskScheduler.Default);
                    break;
            }
        };
    }
}
