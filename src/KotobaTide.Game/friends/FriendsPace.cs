namespace KotobaTide.Game.Friends;

/// <summary>
/// How long the room's authority gives each part of a turn, in seconds: the answering time, the
/// stacking (the words' 0.6 s pause, the blocks' fall, the quarter second before the sea), the
/// sea's rise (1 s lead, 2 s rise), the shark (1 s wait, 3 s swim) and the round-cleared pause.
/// </summary>
public sealed record FriendsPace(
    double TurnSeconds = 30,
    double StackSeconds = 1.85,
    double RiseSeconds = 3,
    double SharkSeconds = 4,
    double RoundSeconds = 3)
{
    public static readonly FriendsPace Normal = new();

    /// <summary>Every pause times <paramref name="factor"/> (scripted runs play faster).</summary>
    public FriendsPace Scaled(double factor) =>
        new(TurnSeconds * factor, StackSeconds * factor, RiseSeconds * factor, SharkSeconds * factor, RoundSeconds * factor);
}
