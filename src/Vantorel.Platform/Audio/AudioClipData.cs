namespace Vantorel.Platform.Audio;

/// <summary>Synthesized sound as the art layer hands it over: interleaved float samples in -1..1.</summary>
public sealed record AudioClipData(string Name, int SampleRate, int Channels, float[] Samples)
{
    public int FrameCount => Channels > 0 ? Samples.Length / Channels : 0;
    public float LengthSeconds => SampleRate > 0 ? (float)FrameCount / SampleRate : 0f;

    /// <summary>Throws when the data cannot be played: an empty name, a rate or channel count out of range, a partial frame.</summary>
    public void Validate()
    {
        if (string.IsNullOrEmpty(Name)) throw new ArgumentException("a clip needs a name");
        if (SampleRate is < 1000 or > 192000) throw new ArgumentException($"clip '{Name}': sample rate {SampleRate} is out of range");
        if (Channels is < 1 or > 2) throw new ArgumentException($"clip '{Name}': {Channels} channels (1 or 2 are played)");
        ArgumentNullException.ThrowIfNull(Samples);
        if (Samples.Length % Channels != 0) throw new ArgumentException($"clip '{Name}': {Samples.Length} samples do not fill whole frames of {Channels} channels");
    }
}
