namespace Vantorel.Platform.Audio;

/// <summary>The background music: one clip at a time, looping by default, in the Music group.</summary>
public sealed class MusicSource
{
    private readonly AudioSystem _audio;
    private IAudioVoice? _voice;
    private float _volume = 1f;

    internal MusicSource(AudioSystem audio) => _audio = audio;

    public AudioClip? Clip { get; private set; }
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Plays the named clip; the same clip already playing goes on without a restart.</summary>
    public bool Play(string clipName, bool loop = true)
    {
        var clip = _audio.GetClip(clipName);
        if (clip == null)
        {
            Diagnostics.Log.Warning($"Music '{clipName}' is not registered");
            return false;
        }
        Play(clip, loop);
        return true;
    }

    public void Play(AudioClip clip, bool loop = true)
    {
        if (Clip == clip && IsPlaying) return;
        Stop();
        Clip = clip;
        _voice = _audio.Start(clip, AudioGroup.Music, _volume, loop);
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
    }

    internal void Refresh(AudioMixer mixer)
    {
        if (_voice == null) return;
        if (!_voice.IsPlaying) _voice = null;
        else _voice.Volume = mixer.Effective(AudioGroup.Music, _volume);
    }
}
