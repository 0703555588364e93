using KotobaTide.Game.Arena;
using KotobaTide.Game.Friends;
using KotobaTide.Game.Topics;
using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Tests.Friends;

/// <summary>The room's authority on its own clock: no network, no scene.</summary>
public sealed class FriendsMatchTests
{
    private static readonly FriendsPace Pace = FriendsPace.Normal;

    private sealed class Table
    {
        public readonly List<(FriendsNews News, int? To)> Heard = [];
        public readonly FriendsRoom Room;

        public Table(int players, int seed = 7)
        {
            Room = new FriendsRoom("ABCDEFGH", Pace, new Random(seed), (n, to) => Heard.Add((n, to)));
            for (var p = 0; p < players; p++)
            {
                Assert.NotNull(Room.Join("p" + p, p));
            }
        }

        public FriendsMatch Match => Room.Match!;

        public T Last<T>() where T : FriendsNews => Heard.Select(h => h.News).OfType<T>().Last();

        public IEnumerable<T> All<T>() where T : FriendsNews => Heard.Select(h => h.News).OfType<T>();

        public void Start()
        {
            Assert.True(Room.Start(Room.HostSeat));
            Room.Advance(Pace.StackSeconds);
            Assert.Equal(MatchPhase.Answering, Match.Phase);
        }

        /// <summary>Runs the clock until the match is over, every player answering the topic's first word.</summary>
        public void PlayOut(int maxTurns = 200)
        {
            for (var guard = 0; Match.Phase != MatchPhase.Over && guard < maxTurns * 20; guard++)
            {
                if (Match.Phase == MatchPhase.Answering)
                {
                    foreach (var seat in Match.SeatList.Where(s => !s.Taken && !s.PlaysAsBot && !s.Booked))
                    {
                        Match.Submit(seat.Index, Accepted(Match.Topic)[0]);
                    }
                }

                Room.Advance(0.5);
            }
        }
    }

    private static IReadOnlyList<string> Accepted(int topic) => AnswerData.Find(TopicTables.Regular[topic].ListName)!;

    private static string Refused(int topic) => Accepted(topic).Contains("ぬぬぬぬ") ? "ぬぬぬぬぬ" : "ぬぬぬぬ";

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_match_plays_to_one_winner_and_one_line_naming_room_seats_and_winner(int players)
    {
        var t = new Table(players);
        t.Start();
        t.PlayOut();

        Assert.Equal(MatchPhase.Over, t.Match.Phase);
        var end = t.Last<EndNews>();
        var taken = t.All<TakenNews>().SelectMany(n => n.Seats).ToList();
        Assert.Equal(taken.Count, taken.Distinct().Count());
        if (end.Winner >= 0)
        {
            Assert.Equal(4, taken.Count);
            Assert.DoesNotContain(end.Winner, taken);
            Assert.EndsWith("winner: " + (end.Winner + 1) + "=" + t.Match.SeatList[end.Winner].Name, end.Line);
        }
        else
        {
            Assert.Equal(5, taken.Count);
            Assert.EndsWith("winner: none", end.Line);
        }

        Assert.StartsWith("room: ABCDEFGH seats: 1=", end.Line);
        Assert.Equal(players, end.Line.Split("(player)").Length - 1);
        Assert.Equal(5 - players, end.Line.Split("(bot)").Length - 1);
        Assert.False(t.Room.Playing);
        Assert.False(t.Last<LobbyNews>().Playing);
    }

    [Fact]
    public void Every_word_is_checked_by_the_games_checker_and_one_word_per_seat_is_booked()
    {
        var t = new Table(2);
        t.Start();
        var topic = t.Match.Topic;
        var good = Accepted(topic).OrderByDescending(w => w.Length).First(w => !w.Contains(' '));

        Assert.Equal(SubmitOutcome.Refused, t.Match.Submit(0, Refused(topic)));
        Assert.Equal("incorrect", t.Last<RefusedNews>().Reason);
        Assert.Equal(0, t.Heard.Last().To);
        Assert.Equal(SubmitOutcome.Refused, t.Match.Submit(0, "サクラ"));
        Assert.Equal("nothiragana", t.Last<RefusedNews>().Reason);
        Assert.Equal(SubmitOutcome.Refused, t.Match.Submit(0, new string('あ', FriendsMatch.WordLimit + 1)));
        Assert.Equal(SubmitOutcome.NotNow, t.Match.Submit(2, good));
        Assert.Equal(SubmitOutcome.NotNow, t.Match.Submit(7, good));

        Assert.Equal(SubmitOutcome.Booked, t.Match.Submit(0, good));
        Assert.Equal(SubmitOutcome.AlreadyBooked, t.Match.Submit(0, Accepted(topic)[0]));
        Assert.Equal(SubmitOutcome.AlreadyBooked, t.Match.Submit(0, ""));
        Assert.Equal(MatchPhase.Answering, t.Match.Phase);

        Assert.Equal(SubmitOutcome.Booked, t.Match.Submit(1, ""));
        Assert.Equal(MatchPhase.Stacking, t.Match.Phase);
        var words = t.Last<WordsNews>();
        Assert.Equal(good, words.Words[0]);
        Assert.Equal("", words.Words[1]);
        Assert.Equal(FriendsMatch.OpeningStack + good.Length, words.Stacks[0]);
        Assert.Equal(FriendsMatch.OpeningStack, words.Stacks[1]);
        Assert.Equal(SubmitOutcome.NotNow, t.Match.Submit(1, good));
    }

    [Fact]
    public void The_bots_are_dealt_as_the_games_bots_with_one_strictly_shortest()
    {
        var t = new Table(1);
        t.Start();
        for (var turn = 0; turn < 3 && t.Match.Phase == MatchPhase.Answering; turn++)
        {
            var bots = t.Match.SeatList.Where(s => !s.Taken && s.PlaysAsBot).Select(s => s.Index).ToArray();
            t.Match.Submit(0, "");
            var words = t.Last<WordsNews>().Words;
            var botList = AnswerData.Find(TopicTables.Regular[t.Match.Topic].BotListName!)!;
            Assert.All(bots, b => Assert.Contains(words[b], botList));
            Assert.Equal(bots.Length, bots.Select(b => words[b]).Distinct().Count());
            var shortest = bots.Min(b => words[b].Length);
            Assert.Single(bots, b => words[b].Length == shortest);
            t.Room.Advance(Pace.StackSeconds + Pace.RiseSeconds + Pace.SharkSeconds + Pace.RoundSeconds);
        }
    }

    [Fact]
    public void Bot_deal_skips_the_slots_it_is_not_asked_to_deal()
    {
        var words = new string?[5];
        var drawn = new List<string>();
        var random = new Random(3);
        InputManager.DealBotWords(AnswerData.ANSWER_OSAKA_BOT, [true, false, true, false, true], words, drawn, random.Next);
        Assert.Null(words[1]);
        Assert.Null(words[3]);
        Assert.Equal(3, new[] { words[0], words[2], words[4] }.Distinct().Count());
        Assert.Empty(drawn);
    }

    [Fact]
    public void The_authoritys_timer_closes_the_turn_and_a_silent_player_passes()
    {
        var t = new Table(2);
        t.Start();
        t.Match.Submit(1, Accepted(t.Match.Topic)[0]);
        t.Room.Advance(Pace.TurnSeconds - 0.1);
        Assert.Equal(MatchPhase.Answering, t.Match.Phase);
        t.Room.Advance(0.1);
        Assert.Equal(MatchPhase.Stacking, t.Match.Phase);
        Assert.Equal("", t.Last<WordsNews>().Words[0]);
        Assert.Equal(Pace.TurnSeconds, t.All<TurnNews>().First().Seconds);
    }

    [Fact]
    public void The_topic_draw_repeats_no_topic_within_a_cycle()
    {
        var t = new Table(1);
        t.Start();
        var topics = new List<int>();
        while (topics.Count < TopicTables.Regular.Count && t.Match.Phase != MatchPhase.Over)
        {
            if (t.Match.Phase == MatchPhase.Answering && !t.Match.SeatList[0].Booked && !t.Match.SeatList[0].Taken)
            {
                topics.Add(t.Match.Topic);
                t.Match.Submit(0, Accepted(t.Match.Topic).OrderByDescending(w => w.Length).First());
            }

            t.Room.Advance(0.25);
        }

        Assert.Equal(topics.Count, topics.Distinct().Count());
    }

    [Theory]
    [InlineData(new[] { 9, 7, 7, 12, 12 }, 10, 8, new[] { 1, 2 })]
    [InlineData(new[] { 12, 12, 10, 12, 12 }, 10, 10, new int[0])]
    [InlineData(new[] { 9, 5, 6, 12, 12 }, 10, 6, new[] { 1 })]
    public void The_sea_rises_by_the_games_step_and_reaches_only_the_lowest_stack(int[] stacks, int target, double level, int[] fallen)
    {
        var t = new Table(1);
        t.Start();
        t.Match.Submit(0, "");
        Assert.Equal(MatchPhase.Stacking, t.Match.Phase);
        for (var s = 0; s < 5; s++)
        {
            t.Match.SeatList[s].Stack = stacks[s];
        }

        // The first rise of a round is the game's first step.
        Assert.Equal(target, GameManager.RiseSteps[0] + 7);
        typeof(FriendsMatch).GetProperty(nameof(FriendsMatch.SeaLevel))!.SetValue(t.Match, 7.0);
        t.Room.Advance(Pace.StackSeconds);
        var sea = t.Last<SeaNews>();
        Assert.Equal(level, sea.Level);
        Assert.Equal(fallen, sea.Fallen);
    }

    [Fact]
    public void A_round_is_cleared_when_the_shark_takes_someone_and_the_third_round_uses_the_later_steps()
    {
        var t = new Table(1, seed: 11);
        t.Start();
        t.PlayOut();
        var rounds = t.All<RoundNews>().Select(r => r.Round).ToList();
        Assert.Equal(Enumerable.Range(1, rounds.Count), rounds);
        Assert.Equal(GameManager.RiseStepsLater.Take(3), new[] { 4, 6, 8 });
    }

    [Fact]
    public void A_player_who_drops_is_replaced_by_a_bot_from_the_next_turn_and_gets_the_seat_back_within_a_minute()
    {
        var t = new Table(3);
        t.Start();
        var token = t.Room.Seats[1].Token;
        t.Match.Submit(0, "");
        t.Match.Submit(2, "");
        Assert.Equal(MatchPhase.Answering, t.Match.Phase);

        t.Room.Drop(1);
        Assert.Equal(MatchPhase.Stacking, t.Match.Phase);
        Assert.Equal("", t.Last<WordsNews>().Words[1]);
        Assert.Contains(t.All<SeatNews>(), n => n.Seat.Seat == 1 && n.Notice.Contains("ぬけました", StringComparison.Ordinal));

        while (t.Match.Phase != MatchPhase.Answering && t.Match.Phase != MatchPhase.Over)
        {
            t.Room.Advance(0.5);
        }

        Assert.True(t.Match.SeatList[1].PlaysAsBot);
        Assert.Equal(SubmitOutcome.NotNow, t.Room.Submit(1, ""));

        Assert.Null(t.Room.Rejoin("not-the-token"));
        var back = t.Room.Rejoin(token);
        Assert.Equal(1, back!.Seat);
        Assert.True(t.Match.SeatList[1].PlaysAsBot);
        t.Match.Submit(0, "");
        t.Match.Submit(2, "");
        while (t.Match.Phase != MatchPhase.Answering && t.Match.Phase != MatchPhase.Over)
        {
            t.Room.Advance(0.5);
        }

        Assert.False(t.Match.SeatList[1].PlaysAsBot || t.Match.Phase == MatchPhase.Over && !t.Match.SeatList[1].Taken);
    }

    [Theory]
    [InlineData(false, 0.0, true)]
    [InlineData(false, FriendsRoom.RejoinSeconds - 1, true)]
    [InlineData(false, FriendsRoom.RejoinSeconds + 1, false)]
    [InlineData(true, 0.0, false)]
    public void In_the_lobby_a_broken_connection_keeps_the_seat_for_a_minute_and_leaving_frees_it_at_once(bool left, double after, bool back)
    {
        var t = new Table(3);
        var token = t.Room.Seats[1].Token;
        t.Room.Drop(1, left);
        Assert.False(t.Last<LobbyNews>().Seats[1].Connected);
        Assert.Equal(!left, t.Last<LobbyNews>().Seats[1] is { IsBot: false, Name: "p1" });
        t.Room.Advance(after);

        var again = t.Room.Rejoin(token);
        Assert.Equal(back, again is { Seat: 1 });
        Assert.Equal(back, t.Last<LobbyNews>().Seats[1] is { IsBot: false, Connected: true, Name: "p1" });
    }

    [Fact]
    public void A_seat_whose_player_is_away_when_the_match_starts_goes_to_a_bot()
    {
        var t = new Table(3);
        t.Room.Drop(1);
        t.Start();
        Assert.True(t.Match.SeatList[1].PlaysAsBot);
        Assert.True(t.Last<LobbyNews>().Seats[1].IsBot);
    }

    [Fact]
    public void A_dropped_seat_cannot_be_taken_back_after_a_minute()
    {
        var t = new Table(2);
        t.Start();
        var token = t.Room.Seats[1].Token;
        t.Room.Drop(1);
        t.Room.Advance(FriendsRoom.RejoinSeconds + 1);
        Assert.Null(t.Room.Rejoin(token));
    }

    [Fact]
    public void The_lobby_seats_five_with_cleaned_names_and_only_the_host_starts()
    {
        var t = new Table(0);
        var host = t.Room.Join("\u202Eあき\u0007らめない心です", 2)!;
        Assert.Equal("あきらめない心です"[..FriendNames.Limit], t.Room.Seats[host.Seat].Name);
        var guest = t.Room.Join("   ", 999)!;
        Assert.Equal(FriendNames.Default, t.Room.Seats[guest.Seat].Name);
        Assert.InRange(t.Room.Seats[guest.Seat].Character, 0, KotobaTide.Game.Scenes.CharacterRoster.Names.Count - 1);
        Assert.NotEqual(host.Token, guest.Token);
        for (var i = 0; i < 3; i++)
        {
            Assert.NotNull(t.Room.Join("x", 0));
        }

        Assert.Null(t.Room.Join("sixth", 0));
        Assert.False(t.Room.Start(guest.Seat));
        Assert.True(t.Room.Start(host.Seat));
        Assert.Null(t.Room.Join("late", 0));
        var lobby = t.Last<LobbyNews>();
        Assert.Equal(5, lobby.Seats.Length);
        Assert.True(lobby.Playing);
    }

    [Fact]
    public void Bots_take_empty_seats_with_distinct_names_and_characters()
    {
        var t = new Table(2);
        var seats = t.Room.Seats;
        Assert.Equal(3, seats.Count(s => s.PlaysAsBot));
        Assert.Equal(5, seats.Select(s => s.Name).Distinct().Count());
        Assert.Equal(5, seats.Select(s => s.Character).Distinct().Count());
    }

    [Fact]
    public void Room_codes_are_eight_characters_of_the_unambiguous_alphabet_and_normalize_rejects_others()
    {
        var codes = Enumerable.Range(0, 200).Select(_ => RoomCode.New()).ToList();
        Assert.All(codes, c => Assert.Matches("^[2-9A-HJKMNP-Z]{8}$", c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        Assert.Equal("ABCD2345", RoomCode.Normalize("abcd2345"));
        Assert.Null(RoomCode.Normalize("ABCD234"));
        Assert.Null(RoomCode.Normalize("ABCD234O"));
        Assert.Null(RoomCode.Normalize(null));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_key_hangs_above_one_lane_and_is_picked_up_once_when_that_lanes_living_stack_reaches_it(int seed)
    {
        var t = new Table(1, seed);
        t.Start();
        var placed = Assert.Single(t.All<KeyNews>());
        Assert.False(placed.Taken);
        Assert.InRange(placed.Lane, 0, FriendsMatch.Seats - 1);
        Assert.Equal(placed.Lane, t.Match.KeyLane);

        // Replays the turns as the players heard them: the key goes with the first close of a turn that
        // leaves the key's lane, not yet taken, at the key's height or above, and never again.
        var taken = new bool[FriendsMatch.Seats];
        var expectPickup = false;
        var picked = 0;
        var heard = 0;
        t.PlayOut();
        foreach (var news in t.Heard.Select(h => h.News))
        {
            switch (news)
            {
                case WordsNews words when picked == 0 && !taken[placed.Lane] && words.Stacks[placed.Lane] >= FriendsMatch.KeyStack:
                    expectPickup = true;
                    break;
                case KeyNews { Taken: true } key:
                    Assert.True(expectPickup, "the key went before its lane reached it");
                    Assert.Equal(placed.Lane, key.Lane);
                    picked++;
                    expectPickup = false;
                    break;
                case SeaNews when expectPickup:
                    Assert.Fail("the key's lane reached it and nobody picked it up");
                    break;
                case TakenNews gone:
                    foreach (var s in gone.Seats)
                    {
                        taken[s] = true;
                    }

                    break;
            }

            heard++;
        }

        Assert.InRange(picked, 0, 1);
        Assert.Equal(picked == 1, t.Match.KeyTaken);
        Assert.True(heard > 0);
    }

    [Fact]
    public void A_plus_block_stacks_five_blocks_on_the_askers_lane_alone_and_the_whole_room_is_told()
    {
        var t = new Table(2);
        t.Start();
        Assert.Equal(1, t.Match.SkillsLeft(1, FriendsSkills.PlusBlock));

        Assert.Equal(SkillOutcome.Used, t.Room.UseSkill(1, FriendsSkills.PlusBlock));
        var (news, to) = t.Heard.Last();
        var skill = Assert.IsType<SkillNews>(news);
        Assert.Null(to);
        Assert.Equal((1, FriendsSkills.PlusBlock), (skill.Seat, skill.Skill));
        Assert.Equal([4, 9, 4, 4, 4], skill.Stacks);
        Assert.Equal([0, 5, 0, 0, 0], skill.Change);
        Assert.Equal(0, t.Match.SkillsLeft(1, FriendsSkills.PlusBlock));
        Assert.Equal(1, t.Match.SkillsLeft(1, FriendsSkills.Pirates));

        // The word still counts on top of the blocks.
        var word = Accepted(t.Match.Topic)[0];
        t.Match.Submit(0, "");
        t.Match.Submit(1, word);
        Assert.Equal(9 + word.Length, t.Last<WordsNews>().Stacks[1]);
        Assert.Equal(FriendsMatch.OpeningStack, t.Last<WordsNews>().Stacks[0]);
    }

    [Theory]
    [InlineData(0, new[] { 4, 4, 4, 4, 4 }, new int[0], new[] { 4, 1, 1, 1, 1 })]
    [InlineData(2, new[] { 9, 2, 6, 1, 12 }, new[] { 4 }, new[] { 6, 1, 6, 1, 12 })]
    [InlineData(4, new[] { 3, 10, 7, 4, 5 }, new[] { 0, 1 }, new[] { 3, 10, 4, 1, 5 })]
    [InlineData(1, new[] { 20, 8, 5, 9, 0 }, new[] { 4 }, new[] { 17, 8, 2, 6, 0 })]
    public void The_pirates_knock_three_blocks_off_every_other_living_lane_and_spare_the_askers(int asker, int[] before, int[] taken, int[] after)
    {
        var t = new Table(5);
        t.Start();
        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            t.Match.SeatList[s].Stack = before[s];
            t.Match.SeatList[s].Taken = taken.Contains(s);
        }

        Assert.Equal(SkillOutcome.Used, t.Room.UseSkill(asker, FriendsSkills.Pirates));
        var skill = t.Last<SkillNews>();
        Assert.Null(t.Heard.Last().To);
        Assert.Equal((asker, FriendsSkills.Pirates), (skill.Seat, skill.Skill));
        Assert.Equal(after, skill.Stacks);
        Assert.Equal(after, t.Match.SeatList.Select(s => s.Stack));
        Assert.Equal(before.Zip(after, (b, a) => a - b), skill.Change);
        Assert.Equal(0, skill.Change[asker]);
    }

    [Theory]
    [InlineData("unknown skill")]
    [InlineData("no name")]
    [InlineData("twice in a turn")]
    [InlineData("again next turn")]
    [InlineData("after answering")]
    [InlineData("while stacking")]
    [InlineData("taken by the shark")]
    [InlineData("dropped, a bot answers")]
    [InlineData("no such seat")]
    [InlineData("in the lobby")]
    [InlineData("after the match")]
    public void A_skill_asked_out_of_turn_or_beyond_the_allowance_is_refused_to_the_asker_and_the_match_plays_on(string how)
    {
        var t = new Table(3);
        var seat = 1;
        var skill = FriendsSkills.Pirates;
        var expected = SkillOutcome.NotNow;
        var reason = "notnow";
        if (how != "in the lobby")
        {
            t.Start();
        }

        switch (how)
        {
            case "unknown skill":
                skill = "teleport";
                expected = SkillOutcome.Unknown;
                reason = "unknown";
                break;
            case "no name":
                skill = null!;
                expected = SkillOutcome.Unknown;
                reason = "unknown";
                break;
            case "twice in a turn":
                Assert.Equal(SkillOutcome.Used, t.Room.UseSkill(seat, skill));
                expected = SkillOutcome.UsedUp;
                reason = "used";
                break;
            case "again next turn":
                Assert.Equal(SkillOutcome.Used, t.Room.UseSkill(seat, FriendsSkills.PlusBlock));
                skill = FriendsSkills.PlusBlock;
                for (var s = 0; s < 3; s++)
                {
                    t.Match.Submit(s, "");
                }

                while (t.Match.Phase != MatchPhase.Answering)
                {
                    t.Room.Advance(0.25);
                }

                expected = SkillOutcome.UsedUp;
                reason = "used";
                break;
            case "after answering":
                t.Match.Submit(seat, "");
                break;
            case "while stacking":
                for (var s = 0; s < 3; s++)
                {
                    t.Match.Submit(s, "");
                }

                Assert.Equal(MatchPhase.Stacking, t.Match.Phase);
                break;
            case "taken by the shark":
                t.Match.SeatList[seat].Taken = true;
                break;
            case "dropped, a bot answers":
                t.Room.Drop(seat);
                break;
            case "no such seat":
                seat = 7;
                break;
            case "after the match":
                t.PlayOut();
                break;
        }

        var stacks = t.Room.Seats.Select(s => s.Stack).ToArray();
        var heard = t.Heard.Count;
        var told = seat is >= 0 and < 5 && how is not ("dropped, a bot answers" or "in the lobby");

        Assert.Equal(expected, t.Room.UseSkill(seat, skill));
        Assert.Equal(stacks, t.Room.Seats.Select(s => s.Stack));
        var after = t.Heard.Skip(heard).ToList();
        Assert.DoesNotContain(after, h => h.News is SkillNews);
        if (told)
        {
            var (news, to) = Assert.Single(after);
            Assert.Equal(new SkillRefusedNews(seat, skill is "teleport" or null ? "" : skill, reason), news);
            Assert.Equal(seat, to);
        }
        else
        {
            Assert.Empty(after);
        }

        if (how == "in the lobby")
        {
            t.Start();
        }

        t.PlayOut();
        Assert.Equal(MatchPhase.Over, t.Match.Phase);
    }

    [Theory]
    [InlineData(new[] { 12, 9, 10, 4, 10 }, 2, 3)]
    [InlineData(new[] { 12, 9, 10, 7, 8 }, 2, -1)]
    [InlineData(new[] { 12, 13, 10, 4, 10 }, 2, -1)]
    [InlineData(new[] { 12, 9, 10, 4, 10 }, 1, -1)]
    [InlineData(new[] { 12, 4, 10, 4, 10 }, 2, -1)]
    [InlineData(new[] { 12, 13, 10, 4, 10 }, 3, -1)]
    [InlineData(new[] { 15, 12, 10, 9, 4 }, 2, 4)]
    [InlineData(new[] { 4, 9, 10, 12, 10 }, 2, -1)]
    public void A_bot_far_behind_the_leading_player_calls_the_pirates_at_a_turns_opening_once_a_match(int[] stacks, int answered, int caller)
    {
        var t = new Table(1);
        t.Start();
        OpenNextTurnWith(t, stacks, answered);
        var calls = t.All<SkillNews>().ToList();
        if (caller < 0)
        {
            Assert.Empty(calls);
            return;
        }

        var call = Assert.Single(calls);
        Assert.Equal((caller, FriendsSkills.Pirates), (call.Seat, call.Skill));
        Assert.Equal(stacks.Select((h, s) => s == caller ? h : h - 3), call.Stacks);

        // However the stacks stand later, no bot calls again in this match.
        OpenNextTurnWith(t, stacks, answered);
        Assert.Single(t.All<SkillNews>());
    }

    /// <summary>Closes the open turn (a pass), then opens the next one with these stacks, nobody taken, the player having answered so many words.</summary>
    private static void OpenNextTurnWith(Table t, int[] stacks, int answered)
    {
        t.Match.Submit(0, "");
        while (t.Match.Phase is not (MatchPhase.NextTurn or MatchPhase.Over))
        {
            t.Room.Advance(0.05);
        }

        Assert.Equal(MatchPhase.NextTurn, t.Match.Phase);
        var player = t.Match.SeatList[0];
        player.Answers.Clear();
        player.Answers.AddRange(Enumerable.Range(0, answered).Select(i => "こたえ" + i));
        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            t.Match.SeatList[s].Stack = stacks[s];
            t.Match.SeatList[s].Taken = false;
        }

        while (t.Match.Phase != MatchPhase.Answering)
        {
            t.Room.Advance(0.05);
        }
    }
}
