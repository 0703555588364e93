namespace KotobaTide.Engine.Platform;

/// <summary>The uniform random source of one game (<see cref="Core.GameEngine.Random"/>); seed it for a repeatable run.</summary>
public sealed class GameRandom
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max): max is exclusive.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    public Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
    }
}
