namespace Vantorel.Platform.Audio;

/// <summary>Synthesized sound as the art layer hands it over: interleaved float samples in -1..1.</summary>
public sealed record AudioClipData(string Name, int SampleRate, int Channels, float[] Samples)
{
    /// <summary>
    /// A clip known by its length alone, for a listener that plays nothing (a headless run, a battle verifier):
    /// it keeps time as the sounding clip would without holding its samples.
    /// </summary>
    public static AudioClipData Silent(string name, int sampleRate, int channels, int frames) =>
        new(name, sampleRate, channels, []) { SilentFrames = Math.Max(0, frames) };

    /// <summary>The length of a <see cref="Silent"/> clip, in frames; 0 for a clip with samples.</summary>
    public int SilentFrames { get; private init; }

    public int FrameCount => Samples.Length == 0 ? SilentFrames : Channels > 0 ? Samples.Length / Channels : 0;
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
