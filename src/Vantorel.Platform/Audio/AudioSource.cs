namespace Vantorel.Platform.Audio;

/// <summary>
/// A sound player on a scene object: a clip, a volume, a loop switch and a mixer group. It falls silent when its
/// object is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    // The last voice, finished or stopped: only this source holds it, so the next play may reuse it.
    private IAudioVoice? _spare;
    private readonly List<IAudioVoice> _oneShots = new();
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public AudioGroup Group { get; set; } = AudioGroup.Effects;
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>True while the clip (or a one-shot of this source) is playing.</summary>
    public bool IsPlaying => (_voice?.IsPlaying ?? false) || _oneShots.Exists(static v => v.IsPlaying);

    /// <summary>Sets the clip by its registered name; false (clip unchanged) when there is none.</summary>
    public bool SetClip(string clipName)
    {
        var clip = AudioSystem.Current.GetClip(clipName);
        if (clip == null) return false;
        Clip = clip;
        return true;
    }

    /// <summary>Plays the clip from its start, ending an earlier playing of it.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        _voice?.Stop();
        var reuse = _voice ?? _spare;
        _spare = null;
        var audio = AudioSystem.Current;
        _voice = audio.Start(Clip, Group, Loudness(), Loop, reuse);
        audio.Track(this);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        var audio = AudioSystem.Current;
        var voice = audio.Start(clip, Group, Loudness() * Math.Clamp(volumeScale, 0f, 1f), false);
        if (voice.IsPlaying) _oneShots.Add(voice);
        audio.Track(this);
    }

    public void Stop()
    {
        _voice?.Stop();
        if (_voice != null) _spare = _voice;
        _voice = null;
        foreach (var v in _oneShots) v.Stop();
        _oneShots.Clear();
    }

    private float Loudness() => Mute ? 0f : _volume;

    internal void Refresh(AudioMixer mixer)
    {
        if (_voice != null)
        {
            if (!_voice.IsPlaying)
            {
                _spare = _voice;
                _voice = null;
            }
            else _voice.Volume = mixer.Effective(Group, Loudness());
        }
        _oneShots.RemoveAll(static v => !v.IsPlaying);
        if (_voice == null && _oneShots.Count == 0 && Engine.HasCurrent)
            Engine.Current.GetService<AudioSystem>()?.Untrack(this);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        if (Engine.HasCurrent) Engine.Current.GetService<AudioSystem>()?.Untrack(this);
    }
}
