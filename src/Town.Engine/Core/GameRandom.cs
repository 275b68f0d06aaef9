using System.Security.Cryptography;

namespace Town.Engine;

/// <summary>
/// The game's one source of chance. Unseeded, draws are uniform pseudo-random and key bytes come from the
/// system's cryptographic source; with a seed every draw, key bytes included, repeats from run to run, so a
/// test can fix what the game picks. Safe to call from any thread.
/// </summary>
public sealed class GameRandom
{
    private readonly Random _random;
    private readonly Lock _lock = new();

    public GameRandom(int? seed = null)
    {
        Seed = seed;
        _random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>The seed the draws follow, or null when they are unpredictable.</summary>
    public int? Seed { get; }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        lock (_lock) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A number from 0 up to, not including, 1.</summary>
    public double NextDouble()
    {
        lock (_lock) return _random.NextDouble();
    }

    /// <summary>A number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public float Range(float min, float max)
    {
        lock (_lock) return min + (max - min) * _random.NextSingle();
    }

    /// <summary>Fills <paramref name="bytes"/> for keys that name things: cryptographic unless the game is seeded.</summary>
    public void GetKeyBytes(Span<byte> bytes)
    {
        if (Seed is null)
        {
            RandomNumberGenerator.Fill(bytes);
            return;
        }
        lock (_lock) _random.NextBytes(bytes);
    }
}
