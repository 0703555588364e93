namespace KotobaTide.Tests.Network;

/// <summary>
/// Classes whose downloads from a local server must answer within a real second. Beside the other
/// classes (busy games on every core) an answer now and then took longer, so they run by themselves,
/// after the classes that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeNetwork
{
    public const string Name = "Real-time network";
}
