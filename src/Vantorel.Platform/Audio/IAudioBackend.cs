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

    /// <summary>
    /// Like <see cref="Play(AudioClip, float, bool)"/>; <paramref name="reuse"/> is a voice of this backend that has
    /// ended or was stopped and that nobody else holds, which a backend may restart instead of making a new one.
    /// </summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop, IAudioVoice reuse) => Play(clip, volume, loop);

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
