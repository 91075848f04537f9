namespace Vantorel.Platform.Audio;

/// <summary>
/// Plays nothing but keeps time as a device would: a voice is playing for the clip's length (a loop until stopped),
/// so game code that waits for a sound to end behaves the same without a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<Voice> _voices = new();

    public bool IsSilent => true;
    public int PlayingCount => _voices.Count;

    public object Load(AudioClipData data) => data;
    public void Unload(object handle) { }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice(clip.Length, loop) { Volume = volume };
        if (v.IsPlaying) _voices.Add(v);
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var v in _voices) v.Advance(unscaledDeltaTime);
        _voices.RemoveAll(static v => !v.IsPlaying);
    }

    public void Dispose() => _voices.Clear();

    private sealed class Voice(float length, bool loop) : IAudioVoice
    {
        private float _left = length;
        private bool _stopped = length <= 0 && !loop;

        public bool IsPlaying => !_stopped;
        public float Volume { get; set; }

        public void Stop() => _stopped = true;

        public void Advance(float dt)
        {
            if (_stopped || loop) return;
            _left -= dt;
            if (_left <= 0) _stopped = true;
        }
    }
}
