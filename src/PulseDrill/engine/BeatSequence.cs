namespace PulseDrill.Engine;

/// <summary>A rhythm pattern: gaps in quanta (48 per beat), a zero making the next gap a rest.</summary>
public sealed class BeatSequence
{
    public BeatSequence(string name, double measure, float difficulty, double[] intervals)
    {
        Name = name;
        Measure = measure;
        Difficulty = difficulty;
        Intervals = intervals;
    }

    public double Measure;
    public double[] Intervals;
    public string Name;
    public float Difficulty;
}

/// <summary>A selectable sound: the clip's resource name (empty for silence) and its display name.</summary>
public sealed class SoundType
{
    public SoundType(string name, string fileName)
    {
        Name = name;
        FileName = fileName;
    }

    public string FileName;
    public string Name;
}
