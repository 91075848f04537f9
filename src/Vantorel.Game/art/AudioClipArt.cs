namespace Vantorel.Game.Art;

/// <summary>One synthesized clip as plain data: mono samples in [-1, 1].</summary>
public sealed record AudioClipArt(string Name, int SampleRate, int Channels, float[] Samples)
{
    public bool Loop { get; init; }
    public float Seconds => Samples.Length / (float)(SampleRate * Channels);
}
