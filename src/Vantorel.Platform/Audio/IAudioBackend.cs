namespace Vantorel.Platform.Audio;

/// <summary>What plays the sound: a device backend, or the silent one when there is no device (headless, CI).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    /// <summary>Prepares a clip for playing; the answer is kept as the clip's handle.</summary>
    object Load(AudioClipData data);

    void Unload(object handle);

    /// <summary>Starts one playing of the clip at the given (already mixed) volume.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);

    /// <summary>Once per frame with real seconds: ends voices that finished, keeps loops going.</summary>
    void Update(float unscaledDeltaTime);
}

/// <summary>One playing of a clip.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }
    float Volume { get; set; }
    void Stop();
}
