/*
 * Draws floats in [0, 1) from System.Random, repeatable for a given seed.
 */
namespace PulseDrill.Platform;

public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;
    public SeededRandom(int seed) => _random = new Random(seed);
    public float NextFloat() => _random.NextSingle();
}
