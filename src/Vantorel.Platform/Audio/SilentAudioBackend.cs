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

    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => Start(new Voice(this), clip, volume, loop);

    public IAudioVoice Play(AudioClip clip, float volume, bool loop, IAudioVoice reuse) =>
        reuse is Voice v && v.Owner == this && !v.IsPlaying ? Start(v, clip, volume, loop) : Play(clip, volume, loop);

    private Voice Start(Voice v, AudioClip clip, float volume, bool loop)
    {
        v.Restart(clip.Length, loop);
        v.Volume = volume;
        if (v.IsPlaying && !v.Listed)
        {
            v.Listed = true;
            _voices.Add(v);
        }
        return v;
    }

    public void Update(float unscaledDeltaTime)
    {
        foreach (var v in _voices) v.Advance(unscaledDeltaTime);
        int w = 0;
        for (int r = 0; r < _voices.Count; r++)
        {
            var v = _voices[r];
            if (v.IsPlaying) _voices[w++] = v;
            else v.Listed = false;
        }
        _voices.RemoveRange(w, _voices.Count - w);
    }

    public void Dispose()
    {
        foreach (var v in _voices) v.Listed = false;
        _voices.Clear();
    }

    private sealed class Voice(SilentAudioBackend owner) : IAudioVoice
    {
        private float _left;
        private bool _loop;
        private bool _stopped = true;

        public SilentAudioBackend Owner => owner;
        /// <summary>Whether the backend's list holds it (a stopped voice stays there until the next update).</summary>
        public bool Listed;

        public bool IsPlaying => !_stopped;
        public float Volume { get; set; }

        public void Restart(float length, bool loop)
        {
            _left = length;
            _loop = loop;
            _stopped = length <= 0 && !loop;
        }

        public void Stop() => _stopped = true;

        public void Advance(float dt)
        {
            if (_stopped || _loop) return;
            _left -= dt;
            if (_left <= 0) _stopped = true;
        }
    }
}
