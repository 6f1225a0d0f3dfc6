namespace Trimlands.Engine;

/// <summary>A sound: mono float samples in −1 … 1 at a sample rate. Back ends upload it once and keep it by <see cref="Id"/>.</summary>
public sealed class AudioClip
{
    private static int _nextId;
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A clip over the given samples (kept, not copied: do not change them afterwards).</summary>
    public static AudioClip Create(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate");
        return new AudioClip(name ?? "", samples, sampleRate);
    }

    public string Name { get; }
    /// <summary>Unique in the process; lets a back end cache what it made of the clip.</summary>
    public int Id { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>Length in seconds.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}
