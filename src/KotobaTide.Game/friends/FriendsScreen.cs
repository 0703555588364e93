using System.Globalization;
using KotobaTide.Engine.Core;
using KotobaTide.Engine.UI;
using KotobaTide.Game.Foundation;
using KotobaTide.Game.Scenes;

namespace KotobaTide.Game.Friends;

/// <summary>How the program asked to begin: straight into hosting, or into joining a room.</summary>
public sealed record FriendsStart(bool Host, string? JoinCode, string? Server, int? Players = null, string? Name = null);

/// <summary>
/// The friends' screens: make or join a room, the lobby with its five seats, the match as the room's
/// authority tells it (every lane with its player's name, the stacks, the sea), and the result. It
/// reads the saved name and character; of the saved progress it writes only the keys a match earns,
/// as any match does: a friends' match moves no island.
/// </summary>
public sealed class FriendsScreen : Component
{
    private const float LaneHeight = 200f;

    private IFriendsLink? _link;
    private JoinTicket? _ticket;
    private LobbyNews? _lobby;
    private SeatView[] _seats = [];
    private readonly int[] _stacks = new int[FriendsMatch.Seats];
    private double _sea;
    private double _turnLeft;
    private bool _turnOpen;
    private bool _booked;
    private int? _startWhen;
    private int _timerShown = -1;
    private string? _name;
    private int _keyLane = -1;
    private INearbyRooms? _nearby;
    private readonly int[] _skillsLeft = new int[FriendsSkills.Count];
    private bool _skillAsked;

    /// <summary>A word or pass is on its way to the room: until it answers, pressing again sends nothing (a held key would flood it).</summary>
    private bool _answerSent;
    private IReadOnlyList<NearbyRoom> _nearbyShown = [];

    public Func<IFriendsLink>? MakeLink { get; set; }

    /// <summary>Starts listening for rooms announced nearby; null: none are listed.</summary>
    public Func<INearbyRooms>? MakeNearby { get; set; }

    /// <summary>One button per room found nearby (hidden while unused); a click joins that room.</summary>
    public Button[] NearbyBtns { get; set; } = [];

    public Text[] NearbyLabels { get; set; } = [];

    public Text NearbyCaption { get; set; } = null!;

    /// <summary>The rooms the buttons show, in their order.</summary>
    public IReadOnlyList<NearbyRoom> NearbyShown => _nearbyShown;

    public GameObject MenuPanel { get; set; } = null!;

    public GameObject LobbyPanel { get; set; } = null!;

    public GameObject MatchPanel { get; set; } = null!;

    public GameObject ResultPanel { get; set; } = null!;

    public InputField CodeInput { get; set; } = null!;

    public InputField ServerInput { get; set; } = null!;

    public InputField AnswerInput { get; set; } = null!;

    public Text MenuMessage { get; set; } = null!;

    public Text LobbyCode { get; set; } = null!;

    public Text LobbyAddress { get; set; } = null!;

    public Text LobbyHint { get; set; } = null!;

    public Text[] SeatNames { get; set; } = new Text[FriendsMatch.Seats];

    public Text[] SeatInfos { get; set; } = new Text[FriendsMatch.Seats];

    public Button StartBtn { get; set; } = null!;

    public Text TopicText { get; set; } = null!;

    public Text TimerText { get; set; } = null!;

    public Text MatchMessage { get; set; } = null!;

    public RectTransform[] LaneBars { get; set; } = new RectTransform[FriendsMatch.Seats];

    public Image[] LaneImages { get; set; } = new Image[FriendsMatch.Seats];

    public Text[] LaneNames { get; set; } = new Text[FriendsMatch.Seats];

    public Text[] LaneWords { get; set; } = new Text[FriendsMatch.Seats];

    public RectTransform SeaBar { get; set; } = null!;

    /// <summary>The key over its lane, at the height of <see cref="FriendsMatch.KeyStack"/> blocks; hidden once picked up.</summary>
    public RectTransform? KeyMark { get; set; }

    public Text ResultText { get; set; } = null!;

    /// <summary>The match screen's skill buttons, with the same keys; each carries its "無料" badge while its use in this match is left.</summary>
    public Button? PlusBlockBtn { get; set; }

    /// <summary>The bar of the answer field, where the skill buttons sit.</summary>
    public GameObject? AnswerBar { get; set; }

    public Button? PiratesBtn { get; set; }

    public GameObject? PlusBlockBadge { get; set; }

    public GameObject? PiratesBadge { get; set; }

    /// <summary>The banner that names who called the pirates, as in the match screen.</summary>
    public KotobaTide.Engine.Animation.Animator? PiratesAnm { get; set; }

    public Text? PiratesName { get; set; }

    /// <summary>The stacks as the room's authority last told them.</summary>
    public IReadOnlyList<int> Stacks => _stacks;

    /// <summary>This player may ask for a skill now: the turn is open, not yet answered, the shark has not taken them, no ask is on its way.</summary>
    public bool SkillsOffered => Showing == "match" && _turnOpen && !_booked && !_answerSent && !_skillAsked
        && _ticket is { } t && t.Seat < _seats.Length && !_seats[t.Seat].Taken && !_seats[t.Seat].IsBot;
    /// <summary>Shown while the connection to the room is being made again; gone once the seat is back.</summary>
    public GameObject? ReconnectingNotice { get; set; }

    public Text? ReconnectingText { get; set; }

    /// <summary>The state shown: "menu", "lobby", "match" or "result".</summary>
    public string Showing { get; private set; } = "menu";

    public JoinTicket? Ticket => _ticket;

    public override void Start()
    {
        Show("menu");
        var game = GameSession.Of(Engine);
        if (game.FriendsStart is { } start)
        {
            game.FriendsStart = null;
            if (start.Server is { } server)
            {
                ServerInput.Text = server;
            }

            _startWhen = start.Players;
            _name = start.Name;
            if (start.Host)
            {
                PushHost();
            }
            else if (start.JoinCode is { } code)
            {
                CodeInput.Text = code;
                PushJoin();
            }
        }
    }

    public override void OnDestroy()
    {
        _nearby?.Dispose();
        _nearby = null;
        _link?.Dispose();
        _link = null;
    }

    public void PushHost()
    {
        if (Link() is { } link)
        {
            MenuMessage.Value = "へやをつくっています…";
            link.Host(_name ?? PlayerName(), PlayerCharacter());
        }
    }

    public void PushJoin()
    {
        if (RoomCode.Normalize(CodeInput.Text.Trim()) is not { } code)
        {
            MenuMessage.Value = "へやコードは" + RoomCode.Length.ToString(CultureInfo.InvariantCulture) + "もじの英数字です";
            return;
        }

        if (Link() is { } link)
        {
            MenuMessage.Value = "さんかしています…";
            var server = ServerInput.Text.Trim();
            link.Join(code, server.Length == 0 ? null : server, _name ?? PlayerName(), PlayerCharacter());
        }
    }

    public void PushStart() => _link?.Start();

    /// <summary>Joins the room on the <paramref name="index"/>-th nearby button: its code and the address it was heard from.</summary>
    public void PushNearby(int index)
    {
        if (index < 0 || index >= _nearbyShown.Count || _link is not null)
        {
            return;
        }

        var room = _nearbyShown[index];
        CodeInput.Text = room.Code;
        ServerInput.Text = room.Address;
        PushJoin();
    }

    public void PushPass() => Answer("");

    public void PushPlusBlockBtn() => AskSkill(FriendsSkills.PlusBlock);

    public void PushPiratesBtn() => AskSkill(FriendsSkills.Pirates);

    /// <summary>Asks the room for the skill; only the room's news moves a stack.</summary>
    private void AskSkill(string skill)
    {
        if (!SkillsOffered || _skillsLeft[FriendsSkills.IndexOf(skill)] <= 0 || _link is not { } link)
        {
            return;
        }

        _skillAsked = true;
        link.UseSkill(skill);
        AnswerInput.ActivateInputField();
    }

    public void SubmitAnswer(string word)
    {
        if (word.Length > 0)
        {
            Answer(word);
        }
    }

    /// <summary>Leaves the room (or the menu) for the title.</summary>
    public void PushBack()
    {
        _link?.Leave();
        _link?.Dispose();
        _link = null;
        Engine.Scenes.LoadScene("Main");
    }

    public void PushToLobby() => Show("lobby");

    public override void Update()
    {
        if (_turnOpen)
        {
            _turnLeft = Math.Max(0, _turnLeft - Engine.Time.DeltaTime);

            // The label changes once a second, not every frame.
            var shown = (int)Math.Ceiling(_turnLeft);
            if (shown != _timerShown)
            {
                _timerShown = shown;
                TimerText.Value = "のこり " + shown.ToString(CultureInfo.InvariantCulture) + "びょう";
            }
        }

        if (_nearby is not null && Showing == "menu" && !ReferenceEquals(_nearby.Rooms, _nearbyShown))
        {
            ShowNearby(_nearby.Rooms);
        }

        while (_link is not null && _link.TryTake(out var notice))
        {
            Take(notice);
        }

        // After the news, so the buttons show what the room has just said.
        var offered = SkillsOffered;
        SetSkill(PlusBlockBtn, PlusBlockBadge, offered, _skillsLeft[0]);
        SetSkill(PiratesBtn, PiratesBadge, offered, _skillsLeft[1]);
    }

    private static void SetSkill(Button? button, GameObject? badge, bool offered, int left)
    {
        if (button is not null)
        {
            button.Interactable = offered && left > 0;
        }

        if (badge is not null && badge.ActiveSelf != left > 0)
        {
            badge.SetActive(left > 0);
        }
    }

    private IFriendsLink? Link()
    {
        if (_link is not null)
        {
            return _link;
        }

        if (MakeLink is null)
        {
            MenuMessage.Value = "このゲームではともだちとあそべません";
            return null;
        }

        _link = MakeLink();
        return _link;
    }

    private void Answer(string word)
    {
        if (!_turnOpen || _booked || _answerSent)
        {
            return;
        }

        _answerSent = _link is not null;
        _link?.Submit(word);
        AnswerInput.Text = "";
    }

    private void Take(FriendsNotice notice)
    {
        switch (notice)
        {
            case SeatedNotice seated:
                _ticket = seated.Ticket;
                KotobaTide.Engine.Diagnostics.Debug.Log("room: " + seated.Ticket.Code + (seated.Address is { } lan ? " at " + lan : ""));
                LobbyCode.Value = "へやコード  " + seated.Ticket.Code;
                LobbyAddress.Value = seated.Address is { } address ? "LANのアドレス  " + address : "";
                Show("lobby");
                break;
            case ReconnectingNotice again:
                ReconnectingNotice?.SetActive(again.Reconnecting);
                break;
            case GoneNotice gone:
                _link?.Dispose();
                _link = null;
                _turnOpen = false;
                ReconnectingNotice?.SetActive(false);
                MenuMessage.Value = Explain(gone.Reason);
                Show("menu");
                break;
            case NewsNotice { News: var news }:
                Take(news);
                break;
        }
    }

    private void Take(FriendsNews news)
    {
        switch (news)
        {
            case LobbyNews lobby:
                _lobby = lobby;
                if (!lobby.Playing)
                {
                    _seats = lobby.Seats;
                }

                ShowLobby();
                break;
            case MatchStartNews start:
                _seats = start.Seats;
                _keyLane = -1;
                for (var s = 0; s < _stacks.Length; s++)
                {
                    _stacks[s] = s < start.Seats.Length ? start.Seats[s].Stack : FriendsMatch.OpeningStack;
                }

                _sea = start.Sea;
                _skillAsked = false;
                for (var k = 0; k < _skillsLeft.Length; k++)
                {
                    _skillsLeft[k] = start.SkillsLeft is { } left && k < left.Length ? Math.Clamp(left[k], 0, FriendsSkills.UsesPerMatch) : FriendsSkills.UsesPerMatch;
                }
                MatchMessage.Value = "";
                for (var s = 0; s < _seats.Length; s++)
                {
                    LaneWords[s].Value = "";
                }

                ShowLanes();
                Show("match");
                break;
            case TurnNews turn:
                TopicText.Value = "お題：" + turn.Title;
                _turnLeft = turn.Seconds;
                _turnOpen = true;
                _booked = false;
                _skillAsked = false;
                _answerSent = false;
                AnswerInput.Text = "";
                AnswerInput.ActivateInputField();
                break;
            case BookedNews booked:
                if (booked.Seat == _ticket?.Seat)
                {
                    _booked = true;
                    MatchMessage.Value = "こたえました！ほかのみんなを待っています";
                }

                break;
            case RefusedNews refused:
                _answerSent = false;
                MatchMessage.Value = refused.Reason == "nothiragana" ? "ひらがなで答えてね" : "「" + refused.Word + "」はお題にないよ";
                AnswerInput.ActivateInputField();
                break;
            case WordsNews words:
                _turnOpen = false;
                TimerText.Value = "";
                for (var s = 0; s < words.Words.Length; s++)
                {
                    _stacks[s] = words.Stacks[s];
                    LaneWords[s].Value = words.Words[s];
                }

                ShowLanes();
                break;
            case SeaNews sea:
                _sea = sea.Level;
                ShowLanes();
                break;
            case TakenNews taken:
                foreach (var s in taken.Seats)
                {
                    _seats[s] = _seats[s] with { Taken = true };
                }

                MatchMessage.Value = string.Join("、", taken.Seats.Select(s => _seats[s].Name)) + "がサメにたべられた！";
                ShowLanes();
                break;
            case KeyNews { Taken: true } key:
                _keyLane = -1;
                TakeKey(key.Lane);
                ShowLanes();
                break;
            case KeyNews { Taken: false } key:
                _keyLane = key.Lane;
                ShowLanes();
                break;
            case RoundNews round:
                MatchMessage.Value += "  Round" + round.Round.ToString(CultureInfo.InvariantCulture) + " 突破！";
                break;
            case SkillNews skill:
                ShowSkill(skill);
                break;
            case SkillRefusedNews refused when refused.Seat == _ticket?.Seat:
                _skillAsked = false;
                if (refused.Reason == "used" && FriendsSkills.IndexOf(refused.Skill) is var used and >= 0)
                {
                    _skillsLeft[used] = 0;
                }

                MatchMessage.Value = refused.Reason switch
                {
                    "used" => "このしあいでは もうつかいました",
                    "notnow" => "いまは つかえません",
                    _ => "そのスキルはありません",
                };
                break;
            case SeatNews seat:
                _seats = [.. _seats.Select(s => s.Seat == seat.Seat.Seat ? seat.Seat with { Taken = s.Taken, Stack = s.Stack } : s)];
                MatchMessage.Value = seat.Notice;
                ShowLanes();
                break;
            case EndNews end:
                _turnOpen = false;
                ResultText.Value = end.Winner < 0 ? "ひきわけ！" : _seats[end.Winner].Name + "のかち！";
                Show("result");
                break;
        }
    }

    /// <summary>
    /// A skill the room's authority used: every stack as it tells them, what it did over each lane, and
    /// who used it. The asker's own count goes down only here.
    /// </summary>
    private void ShowSkill(SkillNews skill)
    {
        if (skill.Seat is < 0 or >= FriendsMatch.Seats || skill.Stacks.Length != FriendsMatch.Seats || skill.Change.Length != FriendsMatch.Seats)
        {
            return;
        }

        var pirates = skill.Skill == FriendsSkills.Pirates;
        if (skill.Seat == _ticket?.Seat && FriendsSkills.IndexOf(skill.Skill) is var mine and >= 0)
        {
            _skillsLeft[mine] = Math.Max(0, _skillsLeft[mine] - 1);
            _skillAsked = false;
        }

        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            _stacks[s] = skill.Stacks[s];
            if (skill.Change[s] != 0)
            {
                LaneWords[s].Value = skill.Change[s] > 0
                    ? "ブロック+" + skill.Change[s].ToString(CultureInfo.InvariantCulture)
                    : "ドーン！" + skill.Change[s].ToString(CultureInfo.InvariantCulture);
            }
        }

        var caller = skill.Seat < _seats.Length ? _seats[skill.Seat].Name : "";
        if (pirates)
        {
            var text = caller + "が海賊を呼んだ！";
            if (PiratesName is not null)
            {
                PiratesName.Value = text;
            }

            PiratesAnm?.Play("showPiratesUI", 0, 0f);
            var me = _ticket?.Seat ?? -1;
            MatchMessage.Value = me >= 0 && me != skill.Seat && skill.Change[me] < 0 ? text + "  あなたのブロックが" + (-skill.Change[me]).ToString(CultureInfo.InvariantCulture) + "こ とばされた！" : text;
        }
        else
        {
            MatchMessage.Value = caller + "がブロック+" + skill.Change[skill.Seat].ToString(CultureInfo.InvariantCulture) + "！";
        }

        ShowLanes();
    }

    /// <summary>
    /// A lane's stack reached the key: as after any match, this player keeps one more key (up to three)
    /// in their own saved progress, unless the shark has taken them already. Nothing else is written.
    /// </summary>
    private void TakeKey(int lane)
    {
        if (_ticket is not { } ticket || ticket.Seat >= _seats.Length || _seats[ticket.Seat].Taken || lane is < 0 or >= FriendsMatch.Seats)
        {
            return;
        }

        var keys = Math.Min(StoredValues.Keys + 1, StoredValues.MaxKeys);
        PlayerPrefs.SetInt(PrefKeys.KeyNum, keys);
        MatchMessage.Value = (lane < _seats.Length ? _seats[lane].Name : "") + "がカギにとどいた！  カギ " + keys.ToString(CultureInfo.InvariantCulture) + "/3";
    }

    private void ShowNearby(IReadOnlyList<NearbyRoom> rooms)
    {
        _nearbyShown = rooms;
        for (var i = 0; i < NearbyBtns.Length; i++)
        {
            var shown = i < rooms.Count;
            NearbyBtns[i].GameObject.SetActive(shown);
            if (shown)
            {
                NearbyLabels[i].Value = rooms[i].Code + "  " + rooms[i].Address;
            }
        }

        if (NearbyCaption is not null)
        {
            NearbyCaption.Value = _nearby is null ? "" : rooms.Count == 0 ? "ちかくのへや：さがしています…" : "ちかくのへや（クリックでさんか）";
        }
    }

    private void ShowLobby()
    {
        if (_lobby is not { } lobby)
        {
            return;
        }

        var names = CharacterRoster.Names;
        for (var s = 0; s < FriendsMatch.Seats; s++)
        {
            var seat = lobby.Seats[s];
            SeatNames[s].Value = seat.Name;
            // A player whose connection broke keeps the seat for a minute; the lobby shows they are away.
            var kind = seat.IsBot ? "ボット" : !seat.Connected ? "つながりなおし中" : s == lobby.HostSeat ? "ホスト" : "プレイヤー";
            SeatInfos[s].Value = names[Math.Clamp(seat.Character, 0, names.Count - 1)] + "\n" + (s == _ticket?.Seat ? kind + "（あなた）" : kind);
        }

        var host = lobby.HostSeat == _ticket?.Seat;
        if (host && !lobby.Playing && _startWhen is { } n && lobby.Seats.Count(x => !x.IsBot && x.Connected) >= n)
        {
            _startWhen = null;
            PushStart();
        }

        StartBtn.GameObject.SetActive(host && !lobby.Playing);
        LobbyHint.Value = lobby.Playing ? "しあいちゅう…" : host ? "そろったらスタート！あいた席にはボットが入ります" : "ホストがスタートするのを待っています";
    }

    private void ShowLanes()
    {
        var top = Math.Max(_sea + 3, _stacks.Max() + 2);
        var pitch = (float)Math.Min(14.0, LaneHeight / top);
        for (var s = 0; s < FriendsMatch.Seats && s < _seats.Length; s++)
        {
            var bar = LaneBars[s];
            bar.SizeDelta = new(bar.SizeDelta.X, Math.Max(2f, _stacks[s] * pitch));
            var seat = _seats[s];
            LaneNames[s].Value = seat.Name + (seat.IsBot ? "（ボット）" : "") + (s == _ticket?.Seat ? "★" : "");
            LaneImages[s].Color = seat.Taken ? Color.FromHex("#8A94A6") : s == _ticket?.Seat ? UiBuilder.Accent : Color.FromHex("#F2B544");
        }

        SeaBar.SizeDelta = new(SeaBar.SizeDelta.X, (float)(_sea * pitch));
        if (KeyMark is { } key)
        {
            key.GameObject.SetActive(_keyLane >= 0);
            if (_keyLane >= 0)
            {
                key.AnchoredPosition = new(-440 + _keyLane * 220, FriendsMatch.KeyStack * pitch + 18);
            }
        }
    }

    private void Show(string which)
    {
        Showing = which;
        MenuPanel.SetActive(which == "menu");
        LobbyPanel.SetActive(which == "lobby");
        MatchPanel.SetActive(which == "match");
        ResultPanel.SetActive(which == "result");
        if (which == "lobby")
        {
            ShowLobby();
        }

        // Rooms nearby are listened for only while the first screen shows them: a host's game does not
        // keep the port from the others on the same computer.
        if (which == "menu" && _nearby is null && MakeNearby is not null)
        {
            _nearby = MakeNearby();
            ShowNearby([]);
        }
        else if (which != "menu" && _nearby is not null)
        {
            _nearby.Dispose();
            _nearby = null;
        }
    }

    private static string Explain(string reason) => reason switch
    {
        "noroom" => "そのコードのへやはありません",
        "full" => "へやがいっぱいです",
        "busy" => "いま しあいちゅうです",
        "limit" => "ためしすぎです。1分まってね",
        "noserver" => "アドレスが正しくありません（例 192.168.1.5:5170）",
        "gone" => "へやがなくなりました（ホストがいなくなりました）",
        "unreachable" => "サーバーにつながりません（アドレスをたしかめてね。TLSのサーバーは https:// ではじまります）",
        "rejoin" => "へやにもどれませんでした（へやがなくなったか、1分をすぎました）",
        _ => "つながりがきれました",
    };

    private static string PlayerName() => FriendNames.Clean(StoredValues.Text(PrefKeys.PlayerName, FriendNames.Limit));

    private static int PlayerCharacter() => StoredValues.Index(PrefKeys.NowSetCharaID, CharacterRoster.Names.Count);
}
