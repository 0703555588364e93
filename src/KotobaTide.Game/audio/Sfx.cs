namespace KotobaTide.Game.Audio;

/// <summary>Every sound effect of the game.</summary>
public enum Sfx
{
    BlockLand,
    Correct,
    RefuseNotHiragana,
    RefuseIncorrect,
    RefuseAlready,
    Pass,
    SeaRise,
    Splash,
    SharkBite,
    RoundClear,
    Victory,
    Defeat,
    Coin,
    CoinCount,
    Key,
    TimerTick,
    BonusMarker,
    BonusClear,
    Cannon,
    Blast,
    PrizeOpen,
    Gacha,
    AdTick,

    /// <summary>Every button press.</summary>
    Click,

    /// <summary>Every key typed into a field, and every kana key.</summary>
    Type,
    TopicShow,
    FieldOpen,

    /// <summary>The gacha pressed without enough coins.</summary>
    GachaRefuse,
}

/// <summary>
/// The music loops: one for the title, the match's at three intensities that follow the sea (calm,
/// <see cref="MatchRising"/>, <see cref="MatchHigh"/>: one score, the same length, so the music moves
/// between them in time), and one for the bonus stage.
/// </summary>
public enum MusicTrack
{
    None,
    Title,
    Match,
    Bonus,
    MatchRising,
    MatchHigh,
}
