namespace PulseDrill.Platform;

/// <summary>Uniform random numbers in [0, 1).</summary>
public interface IRandomSource
{
    float NextFloat();
}
