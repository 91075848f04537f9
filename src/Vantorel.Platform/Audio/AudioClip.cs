namespace Vantorel.Platform.Audio;

/// <summary>A registered clip: its data and what the backend made of it.</summary>
public sealed class AudioClip
{
    internal AudioClip(AudioClipData data) => Data = data;

    public AudioClipData Data { get; }
    public string Name => Data.Name;
    public float Length => Data.LengthSeconds;

    /// <summary>The backend's own form of the clip (a loaded sound), made when the clip is registered.</summary>
    public object? Handle { get; internal set; }

    public override string ToString() => Name;
}
