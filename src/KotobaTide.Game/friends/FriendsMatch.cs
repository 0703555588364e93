using System.Globalization;
using System.Text;
using KotobaTide.Game.Arena;
using KotobaTide.Game.Topics;
using KotobaTide.Game.Topics.Data;

namespace KotobaTide.Game.Friends;

/// <summary>
/// The authority over one friends' match: it draws the topics, checks every word with the game's own
/// checker, books one word per seat per turn, deals the bots' words as the game's bots get them,
/// stacks the words, raises the sea by the game's own steps and clamp, lets the shark take whom the
/// sea reached, and names the winner. It keeps its own clock: <see cref="Advance"/> moves it on, so
/// the same code runs on a server's timer and on a test's virtual clock.
/// </summary>
public sealed class FriendsMatch
{
    public const int Seats = 5;

    /// <summary>The opening stack of blank blocks on every lane.</summary>
    public const int OpeningStack = 4;

    /// <summary>The answer field's character limit; a longer word cannot have been typed.</summary>
    public const int WordLimit = 20;

    /// <summary>
    /// The key hangs above one lane at the height of this many blocks (the opening stack and a word of
    /// four): the first time that lane's stack reaches it, the key is picked up.
    /// </summary>
    public const int KeyStack = 8;

    private readonly FriendSeat[] _seats;
    private readonly FriendsPace _pace;
    private readonly Random _random;
    private readonly Action<FriendsNews> _tell;
    private readonly List<int> _history = [];
    private readonly List<string> _drawn = [];
    private readonly string _code;
    private IReadOnlyList<int> _steps = GameManager.RiseSteps;
    private double _dueAt;
    private int _riseNum;
    private int _roundTurnNum;
    private readonly int[,] _skillUses = new int[Seats, FriendsSkills.Count];
    private bool _botPiratesUsed;

    public FriendsMatch(string code, FriendSeat[] seats, FriendsPace pace, Random random, Action<FriendsNews> tell)
    {
        if (seats.Length != Seats)
        {
            throw new ArgumentException("A match has five seats.", nameof(seats));
        }

        _code = code;
        _seats = seats;
        _pace = pace;
        _random = random;
        _tell = tell;
    }

    public MatchPhase Phase { get; private set; } = MatchPhase.NotStarted;

    /// <summary>The match clock, in seconds since the match began.</summary>
    public double Now { get; private set; }

    public int Turn { get; private set; }

    public int Topic { get; private set; } = -1;

    public int RoundNum { get; private set; }

    /// <summary>The sea's level in blocks above the lanes' base; a seat whose stack is lower is in the sea.</summary>
    public double SeaLevel { get; private set; }

    public int Winner { get; private set; } = -1;

    /// <summary>The lane the key hangs above, drawn when the match starts.</summary>
    public int KeyLane { get; private set; } = -1;

    /// <summary>The key was picked up in this match.</summary>
    public bool KeyTaken { get; private set; }

    public string? SummaryLine { get; private set; }

    public IReadOnlyList<FriendSeat> SeatList => _seats;

    public int Living => _seats.Count(s => !s.Taken);

    /// <summary>When the current phase ends by the clock (the answering deadline while a turn is open).</summary>
    public double DueAt => _dueAt;

    public void Start()
    {
        if (Phase != MatchPhase.NotStarted)
        {
            return;
        }

        foreach (var seat in _seats)
        {
            seat.Stack = OpeningStack;
            seat.Taken = false;
            seat.Answers.Clear();
            seat.PlaysAsBot = !seat.HasPlayer || !seat.Connected;
        }

        _tell(new MatchStartNews(Views()));
        KeyLane = _random.Next(Seats);
        KeyTaken = false;
        _tell(new KeyNews(KeyLane, Taken: false));
        Phase = MatchPhase.Opening;
        _dueAt = Now + _pace.StackSeconds;
    }

    /// <summary>Moves the match clock on and runs every step that has come due.</summary>
    public void Advance(double seconds)
    {
        Now += Math.Max(0, seconds);
        while (Phase is not (MatchPhase.NotStarted or MatchPhase.Over) && Now >= _dueAt)
        {
            Step();
        }
    }

    /// <summary>A seat's word for this turn ("" passes). Only the first accepted word or pass of a turn counts.</summary>
    public SubmitOutcome Submit(int seatIndex, string word)
    {
        if (Phase != MatchPhase.Answering || seatIndex is < 0 or >= Seats)
        {
            return SubmitOutcome.NotNow;
        }

        var seat = _seats[seatIndex];
        if (seat.Taken || seat.PlaysAsBot)
        {
            return SubmitOutcome.NotNow;
        }

        if (seat.Booked)
        {
            return SubmitOutcome.AlreadyBooked;
        }

        if (word.Length > WordLimit)
        {
            _tell(new RefusedNews(seatIndex, "", "incorrect"));
            return SubmitOutcome.Refused;
        }

        if (word.Length > 0)
        {
            var list = AnswerData.Find(TopicTables.Regular[Topic].ListName)!;
            var verdict = AnswerChecker.Judge(word, list, seat.Answers, bonus: false);
            if (verdict != AnswerVerdict.Accepted && EndingFor(TopicTables.Regular[Topic].Title) is { } ending
                && AnswerChecker.Judge(word + ending, list, seat.Answers, bonus: false) == AnswerVerdict.Accepted)
            {
                word += ending;
                verdict = AnswerVerdict.Accepted;
            }

            if (verdict != AnswerVerdict.Accepted)
            {
                _tell(new RefusedNews(seatIndex, word, verdict == AnswerVerdict.NotHiragana ? "nothiragana" : "incorrect"));
                return SubmitOutcome.Refused;
            }
        }

        seat.Word = word;
        seat.Booked = true;
        seat.Answers.Add(word);
        _tell(new BookedNews(seatIndex));
        if (AllPlayersBooked())
        {
            _dueAt = Now;
            Advance(0);
        }

        return SubmitOutcome.Booked;
    }

    /// <summary>
    /// A seat's player asks for a skill. It is used while the turn is open and the seat's player has not
    /// answered yet (as on the match screen, where the skills go with the answer field), once per skill
    /// and match; anything else is refused to the asker alone and the match goes on.
    /// </summary>
    public SkillOutcome UseSkill(int seatIndex, string? skill)
    {
        if (seatIndex is < 0 or >= Seats)
        {
            return SkillOutcome.NotNow;
        }

        var which = FriendsSkills.IndexOf(skill);
        var name = which < 0 ? "" : skill!;
        var seat = _seats[seatIndex];
        var outcome = which < 0 ? SkillOutcome.Unknown
            : Phase != MatchPhase.Answering || seat.Taken || seat.PlaysAsBot || !seat.Connected || seat.Booked ? SkillOutcome.NotNow
            : _skillUses[seatIndex, which] >= FriendsSkills.UsesPerMatch ? SkillOutcome.UsedUp
            : SkillOutcome.Used;
        if (outcome != SkillOutcome.Used)
        {
            _tell(new SkillRefusedNews(seatIndex, name, outcome switch
            {
                SkillOutcome.Unknown => "unknown",
                SkillOutcome.UsedUp => "used",
                _ => "notnow",
            }));
            return outcome;
        }

        _skillUses[seatIndex, which]++;
        Fire(seatIndex, which);
        return SkillOutcome.Used;
    }

    /// <summary>Uses skill <paramref name="which"/> (0 plus block, 1 pirates) for the seat and tells everyone.</summary>
    private void Fire(int seatIndex, int which)
    {
        var change = new int[Seats];
        if (which == 0)
        {
            change[seatIndex] = FriendsSkills.PlusBlocks;
        }
        else
        {
            // One ball at every other lane the shark has not taken; a short lane keeps one block under its player.
            for (var s = 0; s < Seats; s++)
            {
                if (s != seatIndex && !_seats[s].Taken)
                {
                    change[s] = -Math.Clamp(_seats[s].Stack - 1, 0, FriendsSkills.PiratesHit);
                }
            }
        }

        var stacks = new int[Seats];
        for (var s = 0; s < Seats; s++)
        {
            _seats[s].Stack += change[s];
            stacks[s] = _seats[s].Stack;
        }

        _tell(new SkillNews(seatIndex, which == 0 ? FriendsSkills.PlusBlock : FriendsSkills.Pirates, stacks, change));
    }

    /// <summary>
    /// A bot far behind calls the pirates, at most once per match, by the game's own rule with a leading
    /// player in the human's place: that player has answered twice or more in this match and no living seat
    /// stands higher; the lowest living seat (the lowest index among equals) is a bot five or more blocks
    /// below the leader, and every other living seat is at least three blocks above it.
    /// </summary>
    private void CheckBotPirates()
    {
        if (_botPiratesUsed)
        {
            return;
        }

        var top = -1;
        var m = -1;
        for (var s = 0; s < Seats; s++)
        {
            if (_seats[s].Taken)
            {
                continue;
            }

            top = Math.Max(top, _seats[s].Stack);
            if (m < 0 || _seats[s].Stack < _seats[m].Stack)
            {
                m = s;
            }
        }

        var leads = false;
        for (var s = 0; s < Seats; s++)
        {
            var seat = _seats[s];
            leads |= !seat.Taken && !seat.PlaysAsBot && seat.Stack == top && seat.Answers.Count(a => a.Length > 0) >= 2;
        }

        if (!leads || m < 0 || !_seats[m].PlaysAsBot || top - _seats[m].Stack < 5)
        {
            return;
        }

        for (var s = 0; s < Seats; s++)
        {
            if (s != m && !_seats[s].Taken && _seats[s].Stack - _seats[m].Stack < 3)
            {
                return;
            }
        }

        _botPiratesUsed = true;
        Fire(m, 1);
    }

    /// <summary>Uses of <paramref name="skill"/> the seat has left in this match.</summary>
    public int SkillsLeft(int seatIndex, string skill) =>
        FriendsSkills.IndexOf(skill) is var which and >= 0 && seatIndex is >= 0 and < Seats ? FriendsSkills.UsesPerMatch - _skillUses[seatIndex, which] : 0;

    /// <summary>
    /// The seat's player dropped or came back. A bot takes over from the next turn; a word not yet
    /// booked in the open turn is a pass, so the others need not wait for it.
    /// </summary>
    public void ConnectionChanged(int seatIndex)
    {
        if (Phase == MatchPhase.Answering && AllPlayersBooked())
        {
            _dueAt = Now;
            Advance(0);
        }
    }

    /// <summary>The regular topics whose accepted list a player may leave off an ending.</summary>
    public static string? EndingFor(string title) => title switch
    {
        "星座の名前" => "ざ",
        "都道府県の名前" => "けん",
        _ => null,
    };

    private bool AllPlayersBooked()
    {
        foreach (var seat in _seats)
        {
            if (!seat.Taken && !seat.PlaysAsBot && seat.Connected && !seat.Booked)
            {
                return false;
            }
        }

        return true;
    }

    private void Step()
    {
        switch (Phase)
        {
            case MatchPhase.Opening:
            case MatchPhase.NextTurn:
                OpenTurn();
                break;
            case MatchPhase.Answering:
                CloseTurn();
                break;
            case MatchPhase.Stacking:
                RiseSea();
                break;
            case MatchPhase.Shark:
                SharkTakes();
                break;
        }
    }

    private void OpenTurn()
    {
        Turn++;
        Topic = InputManager.DrawRegularTopic(_history, answered: 4, _random.Next);
        foreach (var seat in _seats)
        {
            seat.Booked = false;
            seat.Word = null;
            if (seat.HasPlayer)
            {
                var bot = !seat.Connected;
                if (bot != seat.PlaysAsBot && !seat.Taken)
                {
                    seat.PlaysAsBot = bot;
                    _tell(new SeatNews(seat.View(), bot ? seat.Name + "のかわりにボットがこたえます" : seat.Name + "がもどりました"));
                }
            }
        }

        Phase = MatchPhase.Answering;
        _dueAt = Now + _pace.TurnSeconds;
        _tell(new TurnNews(Turn, Topic, InputManager.TARGET_STR[Topic], _pace.TurnSeconds));
        CheckBotPirates();
        if (AllPlayersBooked())
        {
            // Only bots are left at sea: they answer at once.
            _dueAt = Now;
        }
    }

    private void CloseTurn()
    {
        Span<bool> dealTo = stackalloc bool[Seats];
        var anyBot = false;
        for (var s = 0; s < Seats; s++)
        {
            dealTo[s] = !_seats[s].Taken && _seats[s].PlaysAsBot;
            anyBot |= dealTo[s];
        }

        var botWords = new string?[Seats];
        if (anyBot)
        {
            InputManager.DealBotWords(AnswerData.Find(TopicTables.Regular[Topic].BotListName!)!, dealTo, botWords, _drawn, _random.Next);
        }

        var words = new string[Seats];
        var stacks = new int[Seats];
        for (var s = 0; s < Seats; s++)
        {
            var seat = _seats[s];
            if (!seat.Taken)
            {
                seat.Word = dealTo[s] ? botWords[s] : seat.Booked ? seat.Word : "";
                seat.Stack += seat.Word!.Length;
                words[s] = seat.Word;
            }
            else
            {
                words[s] = "";
            }

            stacks[s] = seat.Stack;
        }

        _tell(new WordsNews(words, stacks));
        if (!KeyTaken && !_seats[KeyLane].Taken && _seats[KeyLane].Stack >= KeyStack)
        {
            // The stack lifts its player into the key; it counts for every player not yet taken.
            KeyTaken = true;
            _tell(new KeyNews(KeyLane, Taken: true));
        }

        Phase = MatchPhase.Stacking;
        _dueAt = Now + _pace.StackSeconds;
    }

    private void RiseSea()
    {
        var h = _steps[Math.Min(_roundTurnNum, _steps.Count - 1)];
        _riseNum += h;
        Span<float> tops = stackalloc float[Seats];
        Span<bool> taken = stackalloc bool[Seats];
        for (var s = 0; s < Seats; s++)
        {
            tops[s] = _seats[s].Stack;
            taken[s] = _seats[s].Taken;
        }

        SeaLevel = GameManager.ClampSea((float)(SeaLevel + h), tops, taken, out _);
        _roundTurnNum++;
        var fallen = new List<int>();
        for (var s = 0; s < Seats; s++)
        {
            if (!taken[s] && tops[s] < SeaLevel)
            {
                fallen.Add(s);
            }
        }

        _tell(new SeaNews(SeaLevel, [.. fallen]));
        if (fallen.Count == 0)
        {
            Phase = MatchPhase.NextTurn;
            _dueAt = Now + _pace.RiseSeconds;
            return;
        }

        _fallen = [.. fallen];
        Phase = MatchPhase.Shark;
        _dueAt = Now + _pace.RiseSeconds + _pace.SharkSeconds;
    }

    private int[] _fallen = [];

    private void SharkTakes()
    {
        foreach (var s in _fallen)
        {
            _seats[s].Taken = true;
        }

        var living = Living;
        _tell(new TakenNews(_fallen, living));
        if (living <= 1)
        {
            Winner = Array.FindIndex(_seats, s => !s.Taken);
            Phase = MatchPhase.Over;
            SummaryLine = Summary();
            _tell(new EndNews(Winner, SummaryLine));
            return;
        }

        RoundNum++;
        _roundTurnNum = 0;
        if (RoundNum == 2)
        {
            _steps = GameManager.RiseStepsLater;
        }

        _tell(new RoundNews(RoundNum));
        Phase = MatchPhase.NextTurn;
        _dueAt = Now + _pace.RoundSeconds;
    }

    /// <summary>The one line every player's run ends with: the room, its seats and the winner.</summary>
    private string Summary()
    {
        var line = new StringBuilder("room: ").Append(_code).Append(" seats:");
        foreach (var seat in _seats)
        {
            line.Append(' ').Append((seat.Index + 1).ToString(CultureInfo.InvariantCulture)).Append('=').Append(seat.Name)
                .Append(seat.PlaysAsBot ? "(bot)" : "(player)");
        }

        line.Append(" winner: ");
        line.Append(Winner < 0 ? "none" : (Winner + 1).ToString(CultureInfo.InvariantCulture) + "=" + _seats[Winner].Name);
        return line.ToString();
    }

    private SeatView[] Views() => [.. _seats.Select(s => s.View())];
}

public enum MatchPhase
{
    NotStarted,
    Opening,
    Answering,
    Stacking,
    Shark,
    NextTurn,
    Over,
}

public enum SkillOutcome
{
    Used,
    Unknown,
    UsedUp,
    NotNow,
}

public enum SubmitOutcome
{
    Booked,
    Refused,
    AlreadyBooked,
    NotNow,
}
