/*
 * Drives the whole game through a test harness and checks the friends' screen against what a room
 * tells a second player over a real connection. Most tests click from the title into a lobby
 * hosted by the game, read the room's address from the lobby's text, join a scripted friend there
 * and start a match. NetworkWait.Frames is given the harness and moves the game on while it waits;
 * RoomServerTests.WaitUntil is not, so it suits only conditions that the friend's or host's client
 * meets by itself. Progress sits in the static PlayerPrefs, seeded through the harness, so tests
 * take a snapshot before play and compare it at the end. The last tests check a typed code and
 * address, and need no match.
 */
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
    /// <summary>
    /// Port 0 lets the system pick a free port, so a test cannot know the address beforehand and
    /// has to read it from the lobby. The scaled pace and the short tick let a full match run to
    /// its end within a test.
    /// </summary>
    private static GameOptions WithRooms() => new()
    {
        Friends = () => new RoomLink(null, new RoomServerOptions { Address = "127.0.0.1", Port = 0, Pace = FriendsPace.Normal.Scaled(0.05), TickSeconds = 0.01 }),
    };

    /// <summary>From the title, 「ともだちとあそぶ」 then a room of this player's own: the screen, and the address friends join at.</summary>
    private static (FriendsScreen Screen, Uri Server) HostFromTheTitle(MatchHarness m)
    {
        // The click only asks for the screen, which comes some frames later. Waiting for
        // IsStarted, and not just for the object, makes sure its buttons are ready before HostBtn
        // is clicked.
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        m.Harness.Click(m.ButtonNamed("HostBtn"));
        // The ticket is part of the condition because callers read its code and seat as soon as
        // this returns.
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.Ticket is not null, "the lobby");
        return (screen, new Uri("http://" + screen.LobbyAddress.Value["LANのアドレス  ".Length..]));
    }

    [Fact]
    public async Task The_title_leads_to_a_hosted_lobby_that_friends_join_and_a_match_with_their_names_on_the_lanes()
    {
        using var m = new MatchHarness(options: WithRooms(), seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき"));
        // These three values belong to the single-player journey. They are read before anything is
        // clicked, so that the comparison at the end covers the lobby, the match and the result.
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
        // Not awaited here: the friend's task lasts until the match is over, and the match starts
        // only when this test clicks StartBtn. Awaiting it at this point would hang the test; its
        // summary is read after the result is shown.
        var playing = friend.Auto.JoinAsync(code, "ゆう", 1, CancellationToken.None);
        NetworkWait.Frames(m.Harness, () => screen.SeatNames.Any(n => n.Value == "ゆう"), "the friend in the lobby");
        walk.Screen("friends: the lobby as host", atLeast: 2);

        m.Harness.Click(m.ButtonNamed("StartBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "match" && screen.TopicText.Value.Length > 0, "the first turn");
        // Five lanes are filled by two people and three bots. The star marks the lane of the
        // player at this screen, so the friend's name stands without one.
        Assert.Contains(screen.LaneNames, n => n.Value == "ゆう");
        Assert.Contains(screen.LaneNames, n => n.Value == "あき★");
        Assert.Equal(3, screen.LaneNames.Count(n => n.Value.EndsWith("（ボット）", StringComparison.Ordinal)));

        // A word the topic does not have is refused; one it has is booked.
        NetworkWait.Frames(m.Harness, () => screen.AnswerInput.IsFocused, "the answer field");
        walk.Screen("friends: a turn");
        // The field already has the focus; clicking it as a player might must not take the focus
        // away, or the typing that follows would be lost.
        m.Harness.Click(screen.AnswerInput.GetComponent<RectTransform>()!);
        Assert.True(screen.AnswerInput.IsFocused);
        m.Harness.Type("zzzz");
        m.Harness.Press(KotobaTide.Engine.Input.Key.Enter);
        NetworkWait.Frames(m.Harness, () => screen.MatchMessage.Value.Contains("お題にないよ", StringComparison.Ordinal), "the refusal");

        // Nothing more is typed from here on, so the match has to reach its end by the room's own
        // clock and the other lanes' play.
        NetworkWait.Frames(m.Harness, () => screen.Showing == "result", "the end of the match");
        // The last lanes can fall in one rise: then nobody wins.
        Assert.Matches("(のかち|ひきわけ)！$", screen.ResultText.Value);
        walk.Screen("friends: the result");
        walk.AssertNoFaults();
        // The friend's own summary must still list ゆう as a player, which shows that the seat was
        // not handed to a bot during the match.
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
        // The seeds are deliberately not zero, so a value that is reset shows up as well as one
        // that is raised. One key to begin with leaves room to earn another below the limit of
        // three used further down.
        using var m = new MatchHarness(options: WithRooms(), seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき")
            .Int(PrefKeys.KeyNum, 1).Int(PrefKeys.CoinNum, 250).Int(PrefKeys.TournamentNum, 6).Int(PrefKeys.NowIslandID, 1).Int(PrefKeys.NowIslandProgress, 2));
        var island = (PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.NowIslandID), PlayerPrefs.GetInt(PrefKeys.NowIslandProgress), PlayerPrefs.GetInt(PrefKeys.AnsweredCount));
        var (screen, server) = HostFromTheTitle(m);
        var me = screen.Ticket!.Seat;
        await using var friend = await RoomServerTests.Player.ConnectAsync(server, seed: 5);
        // The task is dropped because the friend stays for several matches and its summary is not
        // needed; what it heard is read from friend.Heard instead.
        _ = friend.Auto.JoinAsync(screen.Ticket.Code, "ゆう", 1, CancellationToken.None);
        NetworkWait.Frames(m.Harness, () => screen.SeatNames.Any(n => n.Value == "ゆう"), "the friend in the lobby");

        // Matches one after another, this player typing long words so as to stand high, until one of
        // them has earned this player a key; each match's keys follow what the room told.
        var earned = 0;
        // Which lane stands when the key is taken depends on the play, so a single match may earn
        // nothing. The loop stops at the first key, and after eight matches without one the check
        // below it fails.
        for (var match = 0; match < 8 && earned == 0; match++)
        {
            int heardBefore;
            // The friend's list grows across matches and is filled while the test runs, hence the
            // lock. The count taken before the start click marks where this match's news begins.
            lock (friend.Heard)
            {
                heardBefore = friend.Heard.Count;
            }

            m.Harness.Click(m.ButtonNamed("StartBtn"));
            NetworkWait.Frames(m.Harness, () => screen.Showing == "match", "the match");
            NetworkWait.Frames(m.Harness, () => screen.KeyMark!.GameObject.ActiveInHierarchy, "the key over its lane");
            // Both are new for each match: used keeps a word from being given twice, and answered
            // holds the last topic typed for, since the condition below runs again and again
            // during one turn.
            var used = new HashSet<string>(StringComparer.Ordinal);
            var answered = "";
            // The condition does the playing as well as the waiting: each time it is asked, it
            // types an answer if one is due, then says whether the result is showing.
            NetworkWait.Frames(m.Harness, () =>
            {
                // The topic is found by matching the text on the screen with "お題：" and a title
                // from the regular table. A topic outside that table finds no match, and the turn
                // is left without an answer.
                if (screen.Showing == "match" && screen.AnswerInput.IsFocused && screen.TopicText.Value != answered
                    && TopicTables.Regular.FirstOrDefault(r => "お題：" + r.Title == screen.TopicText.Value) is { } topic)
                {
                    answered = screen.TopicText.Value;
                    // Takes the longest unused word of at most ten characters: from words of 4, 9
                    // and 12 it picks the 9. First throws if no such word is left, which would end
                    // the test with an error.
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
                // Copied to a list inside the lock, so the searches below work on news that no
                // longer changes.
                heard = friend.Heard.Skip(heardBefore).ToList();
            }

            var key = heard.FindIndex(n => n is KeyNews { Taken: true });
            var gone = heard.FindIndex(n => n is TakenNews t && t.Seats.Contains(me));
            // FindIndex gives -1 when there is no such news. The key is this player's if it was
            // taken while their lane still stood: key at 40 and gone at -1 or 55 counts, key at 40
            // and gone at 25 does not, and key at -1 never does.
            if (key >= 0 && (gone < 0 || key < gone))
            {
                earned++;
            }

            // The mark stays over its lane exactly when nobody took the key in this match, whoever
            // would have earned it.
            Assert.Equal(key < 0, screen.KeyMark!.GameObject.ActiveSelf);

            // The saved count follows the room's news: 1 after a match without a key for this
            // player, 2 after the one that brings it. Coins must stay at the seeded 250 either
            // way.
            Assert.Equal(Math.Min(1 + earned, 3), PlayerPrefs.GetInt(PrefKeys.KeyNum));
            Assert.Equal(250, PlayerPrefs.GetInt(PrefKeys.CoinNum));
            Assert.Equal(island, (PlayerPrefs.GetInt(PrefKeys.TournamentNum), PlayerPrefs.GetInt(PrefKeys.NowIslandID), PlayerPrefs.GetInt(PrefKeys.NowIslandProgress), PlayerPrefs.GetInt(PrefKeys.AnsweredCount)));
            m.Harness.Click(m.ButtonNamed("LobbyBtn"));
            // StartBtn is waited for too, because the next round of the loop clicks it first.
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
    public async Task In_a_friends_match_the_skill_buttons_ask_the_room_and_every_lane_moves_as_the_room_tells()
    {
        // Long turns, so that the turn waits for this player's clicks and keys; the rest goes fast.
        var pace = FriendsPace.Normal.Scaled(0.05) with { TurnSeconds = 60 };
        var options = new GameOptions
        {
            Friends = () => new RoomLink(null, new RoomServerOptions { Address = "127.0.0.1", Port = 0, Pace = pace, TickSeconds = 0.01 }),
        };
        using var m = new MatchHarness(options: options, seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき").Int(PrefKeys.CoinNum, 2500));
        // Taken before hosting and compared after the result: using both skills in a friends'
        // match must not touch the coins or the counts of used skills kept for single play.
        var saved = (PlayerPrefs.GetInt(PrefKeys.CoinNum), PlayerPrefs.GetInt(PrefKeys.UsedPlusBlockStock), PlayerPrefs.GetInt(PrefKeys.UsedPiratesStock));
        var (screen, server) = HostFromTheTitle(m);
        var me = screen.Ticket!.Seat;
        // piratesTurn makes the friend call the pirates on turn 2, after this player has used both
        // skills on turn 1, so the two calls can be told apart.
        await using var friend = await RoomServerTests.Player.ConnectAsync(server, seed: 3, piratesTurn: 2);
        var playing = friend.Auto.JoinAsync(screen.Ticket.Code, "ゆう", 1, CancellationToken.None);
        NetworkWait.Frames(m.Harness, () => screen.SeatNames.Any(n => n.Value == "ゆう"), "the friend in the lobby");
        // The lobby can show the friend's name before the friend's own client has taken in its
        // ticket, so the seat number needs a wait of its own.
        await RoomServerTests.WaitUntil(() => friend.Client.Ticket is not null, "the friend's seat");
        var mate = friend.Client.Ticket!.Seat;

        m.Harness.Click(m.ButtonNamed("StartBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "match" && screen.AnswerInput.IsFocused, "the first turn");
        var plus = m.ButtonNamed("PlusBlockBtn");
        var pirates = m.ButtonNamed("PiratesBtn");
        Assert.True(plus.GameObject.ActiveInHierarchy && pirates.GameObject.ActiveInHierarchy);
        // A badge that is showing means the skill is still unused; after the click below, the
        // badge goes and the button no longer responds.
        Assert.True(screen.PlusBlockBadge!.ActiveSelf && screen.PiratesBadge!.ActiveSelf);
        Assert.False(m.ButtonNamed("ChangeBonusOdaiBtn").GameObject.ActiveInHierarchy);

        // A half-typed word stays in the field when the plus block is clicked.
        m.Harness.Type("sa");
        m.Harness.Click(plus);
        NetworkWait.Frames(m.Harness, () => screen.Stacks[me] == FriendsMatch.OpeningStack + 5, "the plus block on this lane");
        Assert.Equal("あきがブロック+5！", screen.MatchMessage.Value);
        Assert.Equal("ブロック+5", screen.LaneWords[me].Value);
        // The field turns typed letters into kana as they come, so "sa" reads さ.
        Assert.Equal("さ", screen.AnswerInput.Text);
        // The plus block moves only its own lane; the other four must still be at the opening
        // height, which the pirates' check then builds on.
        Assert.All(Enumerable.Range(0, 5).Where(s => s != me), s => Assert.Equal(FriendsMatch.OpeningStack, screen.Stacks[s]));
        Assert.False(plus.Interactable);
        Assert.False(screen.PlusBlockBadge.ActiveSelf);

        // The pirates by their key hit every other lane, the friend's among them, on both screens.
        m.Harness.Press(KotobaTide.Engine.Input.Key.F4);
        NetworkWait.Frames(m.Harness, () => screen.Stacks[mate] == 1, "the pirates on the friend's lane");
        Assert.All(Enumerable.Range(0, 5).Where(s => s != me), s => Assert.Equal(1, screen.Stacks[s]));
        Assert.Equal(FriendsMatch.OpeningStack + 5, screen.Stacks[me]);
        Assert.Equal("あきが海賊を呼んだ！", screen.PiratesName!.Value);
        Assert.Equal("ドーン！-3", screen.LaneWords[mate].Value);
        // The stacks the friend was sent must equal the ones drawn here, lane by lane, so both
        // sides agree on the whole board and not just on the lane that was looked at.
        await RoomServerTests.WaitUntil(() => friend.HeardAny<SkillNews>(n => n.Seat == me && n.Skill == FriendsSkills.Pirates && n.Stacks.SequenceEqual(screen.Stacks)), "the friend hears the pirates");
        Assert.False(pirates.Interactable);

        // Used up: the keys ask nothing more of the room.
        m.Harness.Press(KotobaTide.Engine.Input.Key.F3);
        m.Harness.Press(KotobaTide.Engine.Input.Key.F4);
        // F2 passes. With turns of 60 seconds the match would otherwise sit on this player's turn,
        // and the second turn would come too late for the wait.
        m.Harness.Press(KotobaTide.Engine.Input.Key.F2);
        NetworkWait.Frames(m.Harness, () => friend.HeardAny<TurnNews>(t => t.Turn == 2), "the second turn");

        // On the second turn the friend calls the pirates: this lane loses three blocks, the friend's none.
        NetworkWait.Frames(m.Harness, () => screen.MatchMessage.Value.StartsWith("ゆうが海賊を呼んだ！", StringComparison.Ordinal), "the friend's pirates");
        // Two above the opening height: five gained, three lost to the friend's pirates, and
        // nothing lost by passing on the first turn.
        Assert.Equal(FriendsMatch.OpeningStack + 5 - 3, screen.Stacks[me]);
        Assert.Contains("あなたのブロックが3こ とばされた！", screen.MatchMessage.Value, StringComparison.Ordinal);
        Assert.Equal("ゆうが海賊を呼んだ！", screen.PiratesName!.Value);
        Assert.False(friend.HeardAny<SkillRefusedNews>(_ => true));

        // The rest of the match passes; nothing of this player's own skills or coins was spent.
        NetworkWait.Frames(m.Harness, () =>
        {
            // Passes whenever the field has the focus, so that no turn runs its full 60 seconds.
            // Outside the match, or while no answer is wanted, no key is pressed.
            if (screen.Showing == "match" && screen.AnswerInput.IsFocused)
            {
                m.Harness.Press(KotobaTide.Engine.Input.Key.F2);
            }

            return screen.Showing == "result";
        }, "the end of the match");

        Assert.Contains("=ゆう(player)", await playing, StringComparison.Ordinal);
        Assert.Equal(saved, (PlayerPrefs.GetInt(PrefKeys.CoinNum), PlayerPrefs.GetInt(PrefKeys.UsedPlusBlockStock), PlayerPrefs.GetInt(PrefKeys.UsedPiratesStock)));
    }

    [Fact]
    public async Task Mashing_the_pass_key_sends_one_answer_and_the_room_keeps_this_player()
    {
        // TurnSeconds is set after the scaling, so it stays at 60 while the rest is shortened.
        // Turn 2 then comes from the pass and not from the clock running out.
        var pace = FriendsPace.Normal.Scaled(0.05) with { TurnSeconds = 60 };
        var options = new GameOptions
        {
            Friends = () => new RoomLink(null, new RoomServerOptions { Address = "127.0.0.1", Port = 0, Pace = pace, TickSeconds = 0.01 }),
        };
        using var m = new MatchHarness(options: options, seedPrefs: s => s.Text(PrefKeys.PlayerName, "あき"));
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        m.Harness.Click(m.ButtonNamed("HostBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "lobby" && screen.Ticket is not null, "the lobby");
        var server = new Uri("http://" + screen.LobbyAddress.Value["LANのアドレス  ".Length..]);
        await using var friend = await RoomServerTests.Player.ConnectAsync(server, seed: 3);
        _ = friend.Auto.JoinAsync(screen.Ticket!.Code, "ゆう", 1, CancellationToken.None);
        NetworkWait.Frames(m.Harness, () => screen.SeatNames.Any(n => n.Value == "ゆう"), "the friend in the lobby");
        m.Harness.Click(m.ButtonNamed("StartBtn"));
        NetworkWait.Frames(m.Harness, () => screen.Showing == "match" && screen.AnswerInput.IsFocused, "the first turn");

        // A key held down repeats: many presses before the room has answered the first.
        for (var i = 0; i < 200; i++)
        {
            m.Harness.Press(KotobaTide.Engine.Input.Key.F2);
        }

        // Leaving the match also ends the wait, so if the room drops the player the next check
        // fails at once instead of the wait timing out.
        NetworkWait.Frames(m.Harness, () => friend.HeardAny<TurnNews>(t => t.Turn == 2) || screen.Showing != "match", "the second turn");
        Assert.Equal("match", screen.Showing);
        // News about this player's seat would mean that it changed hands or lost its connection;
        // the repeated key must cause neither.
        Assert.False(friend.HeardAny<SeatNews>(n => n.Seat.Seat == screen.Ticket.Seat));
    }

    /// <summary>
    /// The room runs outside the game here, with a host that starts the match as soon as this
    /// player is in. The reply to the join and the news of the match then come close together, and
    /// the screen must end on the match.
    /// </summary>
    [Fact]
    public async Task A_player_whose_join_starts_the_match_sees_the_match_not_the_lobby()
    {
        await using var server = await RoomServer.StartAsync(RoomServerTests.Fast() with { Pace = FriendsPace.Normal.Scaled(0.05) with { TurnSeconds = 60 } });
        await using var host = await RoomServerTests.Player.ConnectAsync(server.Address, seed: 2);
        var line = new StringWriter();
        _ = host.Auto.HostAsync("ゆう", 1, 2, TextWriter.Synchronized(line), CancellationToken.None);
        await RoomServerTests.WaitUntil(() => host.Client.Ticket is not null, "the room");

        using var m = new MatchHarness(options: WithRooms());
        m.Harness.Click(m.ButtonNamed("FriendsBtn"));
        NetworkWait.Frames(m.Harness, () => m.Harness.Engine.FindObjectOfType<FriendsScreen>() is { IsStarted: true }, "the friends' screen");
        var screen = m.Harness.Engine.FindObjectOfType<FriendsScreen>()!;
        screen.CodeInput.Text = host.Client.Ticket!.Code;
        screen.ServerInput.Text = server.Address.Authority;
        m.Harness.Click(m.ButtonNamed("JoinBtn"));
        // Waits until the join has been answered and the first turn has begun, then for the topic
        // to be drawn. Checking Showing any earlier could pass or fail by timing alone.
        NetworkWait.Frames(m.Harness, () => screen.Ticket is not null && host.HeardAny<TurnNews>(_ => true), "the match the join started");
        NetworkWait.Frames(m.Harness, () => screen.TopicText.Value.Length > 0, "the first turn");
        Assert.Equal("match", screen.Showing);
        Assert.Contains(screen.LaneNames, n => n.Value.EndsWith('★'));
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
        // Checked straight after the click without waiting for frames, since a code of the wrong
        // length is refused on the spot.
        Assert.Contains("8もじ", screen.MenuMessage.Value, StringComparison.Ordinal);

        // A well-formed code is needed to get past the first check, so that the refusal that
        // follows can only be about the address.
        screen.CodeInput.Text = RoomCode.New();
        screen.ServerInput.Text = "file:///etc/passwd";
        m.Harness.Click(m.ButtonNamed("JoinBtn"));
        NetworkWait.Frames(m.Harness, () => screen.MenuMessage.Value.Contains("アドレス", StringComparison.Ordinal), "the refusal of the address");
        Assert.Equal("menu", screen.Showing);
    }

    /// <summary>
    /// A bare host gets http and port 5170, a typed port is kept, and https without a port stays on
    /// its default, which Uri leaves out of the text. Uri also adds the closing slash. Other
    /// schemes, a user name and password, a path or an empty text give null, which the ?. passes on
    /// to be compared with the expected null.
    /// </summary>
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
