using KotobaTide.Engine.UI;
using KotobaTide.Game;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Friends;
using KotobaTide.Game.Topics.Data;
using KotobaTide.Rooms;
using KotobaTide.Tests.Arena;
using KotobaTide.Tests.Network;

namespace KotobaTide.Tests.Friends;

/// <summary>The friends' screens, driven as a player drives them, against a real room served by the game itself.</summary>
public sealed class FriendsScreenTests
{
    private static GameOptions WithRooms() => new()
    {
        Friends = () => new RoomLink(null, new RoomServerOptions { Address = "127.0.0.1", Port = 0, Pace = FriendsPace.Normal.Scaled(0.05), TickSeconds = 0.01 }),
    };

    [Fact]
    public async Task The_title_leads_to_a_hosted_lobby_that_friends_join_and_a_match_with_their_names_on_the_lanes()
    {
        using var m = new MatchHarness(options: WithRooms(), seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき"));
        var before = (PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.AnsweredCount), PlayerPrefs.GetInt(PrefKeys.NowIslandProgress));
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        Assert.Equal("menu", screen.Showing);
        var walk = new KotobaTide.Tests.Scenes.ControlWalk(m.Harness);
        walk.Screen("friends: make or join", atLeast: 3);

        m.Harness.Click(m.ButtonNamed("HostBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.SeatNames[0].Value == "あき", "the lobby");
        var code = screen.Ticket!.Code;
        Assert.Equal("へやコード  " + code, screen.LobbyCode.Value);
        Assert.StartsWith("LANのアドレス  127.0.0.1:", screen.LobbyAddress.Value, StringComparison.Ordinal);
        Assert.True(m.ButtonNamed("StartBtn").GameObject.ActiveInHierarchy);

        var server = new Uri("http://" + screen.LobbyAddress.Value["LANのアドレス  ".Length..]);
        await using var friend = await RoomServerTests.Player.ConnectAsync(server, seed: 3);
        var playing = friend.Auto.JoinAsync(code, "ゆう", 1, CancellationToken.None);
        NetworkWait.Frames(m.Harness, () => screen.SeatNames.Any(n => n.Value == "ゆう"), "the friend in the lobby");
        walk.Screen("friends: the lobby as host", atLeast: 2);

        m.Harness.Click(m.ButtonNamed("StartBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "match" && screen.TopicText.Value.Length > 0, "the first turn");
        Assert.Contains(screen.LaneNames, n => n.Value == "ゆう");
        Assert.Contains(screen.LaneNames, n => n.Value == "あき★");
        Assert.Equal(3, screen.LaneNames.Count(n => n.Value.EndsWith("（ボット）", StringComparison.Ordinal)));

        // A word the topic does not have is refused; one it has is booked.
        NetworkWait.Frames(m.Harness, () => screen.AnswerInput.IsFocused, "the answer field");
        walk.Screen("friends: a turn");
        m.Harness.Click(screen.AnswerInput.GetComponent<RectTransform>()!);
        Assert.True(screen.AnswerInput.IsFocused);
        m.Harness.Type("zzzz");
        m.Harness.Press(KotobaTide.Engine.Input.Key.Enter);
        NetworkWait.Frames(m.Harness, () => screen.MatchMessage.Value.Contains("お題にないよ", StringComparison.Ordinal), "the refusal");

        NetworkWait.Frames(m.Harness, () => screen.Showing == "result", "the end of the match");
        Assert.EndsWith("のかち！", screen.ResultText.Value, StringComparison.Ordinal);
        walk.Screen("friends: the result");
        walk.AssertNoFaults();
        Assert.Contains("=ゆう(player)", await playing, StringComparison.Ordinal);
        Assert.Equal(before, (PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.AnsweredCount), PlayerPrefs.GetInt(PrefKeys.NowIslandProgress)));

        m.Harness.Click(m.ButtonNamed("LobbyBtn"));
        Assert.Equal("lobby", screen.Showing);
        m.Harness.Click(m.ButtonNamed("BackBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is null, "the title");
    }

    [Fact]
    public async Task Keys_a_friends_match_earns_are_kept_in_this_players_progress_and_no_island_moves()
    {
        using var m = new MatchHarness(options: WithRooms(), seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき")
            .Int(PrefKeys.KeyNum, 1).Int(PrefKeys.CoinNum, 250).Int(PrefKeys.TournamentNum, 6).Int(PrefKeys.NowIslandID, 1).Int(PrefKeys.NowIslandProgress, 2));
        var island = (PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.NowIslandID), PlayerPrefs.GetInt(PrefKeys.NowIslandProgress), PlayerPrefs.GetInt(PrefKeys.AnsweredCount));
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        m.Harness.Click(m.ButtonNamed("HostBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.Ticket is not null, "the lobby");
        var me = screen.Ticket!.Seat;
        var server = new Uri("http://" + screen.LobbyAddress.Value["LANのアドレス  ".Length..]);
        await using var friend = await RoomServerTests.Player.ConnectAsync(server, seed: 5);
        _ = friend.Auto.JoinAsync(screen.Ticket.Code, "ゆう", 1, CancellationToken.None);
        NetworkWait.Frames(m.Harness, () => screen.SeatNames.Any(n => n.Value == "ゆう"), "the friend in the lobby");

        // Matches one after another, this player typing long words so as to stand high, until one of
        // them has earned this player a key; each match's keys follow what the room told.
        var earned = 0;
        for (var match = 0; match < 8 && earned == 0; match++)
        {
            int heardBefore;
            lock (friend.Heard)
            {
                heardBefore = friend.Heard.Count;
            }

            m.Harness.Click(m.ButtonNamed("StartBtn"));
            NetworkWait.Frames(m.Harness, () => screen.Showing == "match", "the match");
            NetworkWait.Frames(m.Harness, () => screen.KeyMark!.GameObject.ActiveInHierarchy, "the key over its lane");
            var used = new HashSet<string>(StringComparer.Ordinal);
            var answered = "";
            NetworkWait.Frames(m.Harness, () =>
            {
                if (screen.Showing == "match" && screen.AnswerInput.IsFocused && screen.TopicText.Value != answered
                    && TopicTables.Regular.FirstOrDefault(r => "お題：" + r.Title == screen.TopicText.Value) is { } topic)
                {
                    answered = screen.TopicText.Value;
                    var word = AnswerData.Find(topic.ListName)!.Where(w => w.Length <= 10 && !used.Contains(w)).OrderByDescending(w => w.Length).First();
                    used.Add(word);
                    m.Harness.Type(word);
                    m.Harness.Press(KotobaTide.Engine.Input.Key.Enter);
                }

                return screen.Showing == "result";
            }, "the end of the match");

            List<FriendsNews> heard;
            lock (friend.Heard)
            {
                heard = friend.Heard.Skip(heardBefore).ToList();
            }

            var key = heard.FindIndex(n => n is KeyNews { Taken: true });
            var gone = heard.FindIndex(n => n is TakenNews t && t.Seats.Contains(me));
            if (key >= 0 && (gone < 0 || key < gone))
            {
                earned++;
            }

            Assert.Equal(key < 0, screen.KeyMark!.GameObject.ActiveSelf);

            Assert.Equal(Math.Min(1 + earned, 3), PlayerPrefs.GetInt(PrefKeys.KeyNum));
            Assert.Equal(250, PlayerPrefs.GetInt(PrefKeys.CoinNum));
            Assert.Equal(island, (PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.NowIslandID), PlayerPrefs.GetInt(PrefKeys.NowIslandProgress), PlayerPrefs.GetInt(PrefKeys.AnsweredCount)));
            m.Harness.Click(m.ButtonNamed("LobbyBtn"));
            NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && m.ButtonNamed("StartBtn").GameObject.ActiveInHierarchy, "the lobby again");
        }

        Assert.Equal(1, earned);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.KeyNum));

        // What was written reached this computer's own store: a fresh read of the saved progress has it.
        m.Harness.Click(m.ButtonNamed("BackBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is null, "the title");
        Assert.Equal(2, StoredValues.Keys);
    }

    [Fact]
    public void Joining_checks_the_code_and_the_address_before_it_goes_anywhere()
    {
        using var m = new MatchHarness(options: WithRooms());
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;

        screen.CodeInput.Text = "abc";
        m.Harness.Click(m.ButtonNamed("JoinBtn"));
        Assert.Contains("8もじ", screen.MenuMessage.Value, StringComparison.Ordinal);

        screen.CodeInput.Text = RoomCode.New();
        screen.ServerInput.Text = "file:///etc/passwd";
        m.Harness.Click(m.ButtonNamed("JoinBtn"));
        NetworkWait.Frames(m.Harness, () => screen.MenuMessage.Value.Contains("アドレス", StringComparison.Ordinal), "the refusal of the address");
        Assert.Equal("menu", screen.Showing);
    }

    [Theory]
    [InlineData("192.168.1.5", "http://192.168.1.5:5170/")]
    [InlineData("192.168.1.5:6000", "http://192.168.1.5:6000/")]
    [InlineData("https://rooms.example.org", "https://rooms.example.org/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("http://user:pw@host/", null)]
    [InlineData("http://host/some/path", null)]
    [InlineData("", null)]
    public void A_typed_address_is_a_plain_http_server_or_nothing(string typed, string? expected) =>
        Assert.Equal(expected, RoomLink.ParseServer(typed)?.ToString());
}
