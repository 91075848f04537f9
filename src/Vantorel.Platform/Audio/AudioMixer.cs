namespace Vantorel.Platform.Audio;

/// <summary>Volumes (0..1) and mute switches of the mixer groups. A sound's loudness is its own volume × its group × master.</summary>
public sealed class AudioMixer
{
    private readonly float[] _volume = [1f, 1f, 1f];
    private readonly bool[] _muted = new bool[3];

    public float GetVolume(AudioGroup group) => _volume[(int)group];

    public void SetVolume(AudioGroup group, float volume) =>
        _volume[(int)group] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    public bool IsMuted(AudioGroup group) => _muted[(int)group];

    public void SetMuted(AudioGroup group, bool muted) => _muted[(int)group] = muted;

    /// <summary>What a sound of <paramref name="group"/> at <paramref name="volume"/> is actually played at.</summary>
    public float Effective(AudioGroup group, float volume)
    {
        if (_muted[(int)AudioGroup.Master] || _muted[(int)group]) return 0f;
        float v = Math.Clamp(volume, 0f, 1f) * _volume[(int)AudioGroup.Master];
        return group == AudioGroup.Master ? v : v * _volume[(int)group];
    }
}
