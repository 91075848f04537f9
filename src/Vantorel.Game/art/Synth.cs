namespace Vantorel.Game.Art;

/// <summary>A tiny mono synthesizer: oscillators, filtered noise and envelopes mixed into one buffer.</summary>
internal sealed class Synth
{
    public const int RATE = 44100;

    public enum eWave { Sine, Square, Triangle, Saw }

    public readonly float[] Buffer;
    private readonly Random m_kRandom;

    public Synth(float fSeconds, int iSeed = 1)
    {
        Buffer = new float[Math.Max(1, (int)(fSeconds * RATE))];
        m_kRandom = new Random(iSeed);
    }

    public Synth(int iSamples, int iSeed)
    {
        Buffer = new float[Math.Max(1, iSamples)];
        m_kRandom = new Random(iSeed);
    }

    public static float Note(int iMidi) => 440f * MathF.Pow(2f, (iMidi - 69) / 12f);

    private static float Osc(eWave e, float phase, float duty)
    {
        var p = phase - MathF.Floor(phase);
        return e switch
        {
            eWave.Square => p < duty ? 0.6f : -0.6f,
            eWave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
            eWave.Saw => (2f * p - 1f) * 0.6f,
            _ => MathF.Sin(p * MathF.Tau),
        };
    }

    /// <summary>
    /// A tone from f0 to f1 (exponential glide) starting at t0 for dur seconds: linear attack, then a decay of the
    /// given curve down to silence exactly at the end, so nothing rings past its slot.
    /// </summary>
    public void Tone(float t0, float dur, float f0, float f1, eWave e, float vol,
        float attack = 0.005f, float curve = 2f, float vibHz = 0f, float vibDepth = 0f, float duty = 0.5f)
    {
        int i0 = (int)(t0 * RATE), n = (int)(dur * RATE);
        var phase = 0f;
        var ratio = f1 / f0;
        for (var i = 0; i < n && i0 + i < Buffer.Length; i++)
        {
            if (i0 + i < 0) continue;
            var t = i / (float)RATE;
            var u = i / (float)n;
            var f = f0 * MathF.Pow(ratio, u);
            if (vibDepth > 0) f *= 1f + vibDepth * MathF.Sin(MathF.Tau * vibHz * t);
            phase += f / RATE;
            var env = t < attack ? t / attack : MathF.Pow(1f - (t - attack) / Math.Max(dur - attack, 1e-4f), curve);
            Buffer[i0 + i] += Osc(e, phase, duty) * vol * env;
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cut-off glides from c0 to c1 (0..1 of the rate).</summary>
    public void Noise(float t0, float dur, float vol, float c0 = 0.5f, float c1 = 0.5f, float attack = 0.002f, float curve = 2f, bool highPass = false)
    {
        int i0 = (int)(t0 * RATE), n = (int)(dur * RATE);
        var lp = 0f;
        for (var i = 0; i < n && i0 + i < Buffer.Length; i++)
        {
            if (i0 + i < 0) continue;
            var t = i / (float)RATE;
            var u = i / (float)n;
            var a = Math.Clamp(c0 + (c1 - c0) * u, 0.001f, 1f);
            var w = (float)(m_kRandom.NextDouble() * 2 - 1);
            lp += a * (w - lp);
            var s = highPass ? w - lp : lp;
            var env = t < attack ? t / attack : MathF.Pow(1f - (t - attack) / Math.Max(dur - attack, 1e-4f), curve);
            Buffer[i0 + i] += s * vol * env;
        }
    }

    /// <summary>A struck metal or glass: a few inharmonic partials that die away.</summary>
    public void Bell(float t0, float dur, float f, float vol, float[]? partials = null)
    {
        partials ??= new[] { 1f, 2.01f, 2.76f, 4.07f };
        for (var k = 0; k < partials.Length; k++)
            Tone(t0, dur / (1 + k * 0.5f), f * partials[k], f * partials[k], eWave.Sine, vol / (1 + k * 1.2f), 0.002f, 3f);
    }

    public void Kick(float t0, float vol = 0.9f) => Tone(t0, 0.22f, 150f, 42f, eWave.Sine, vol, 0.002f, 1.6f);

    public void Snare(float t0, float vol = 0.5f)
    {
        Noise(t0, 0.16f, vol, 0.6f, 0.3f, 0.001f, 2.2f);
        Tone(t0, 0.08f, 220f, 160f, eWave.Triangle, vol * 0.6f, 0.001f, 2f);
    }

    public void Hat(float t0, float vol = 0.18f) => Noise(t0, 0.045f, vol, 0.3f, 0.3f, 0.001f, 3f, true);

    /// <summary>
    /// Short fades at both ends so a clip never starts or stops with a click; effects are brought to one peak
    /// so none is lost under the others, while music is only limited.
    /// </summary>
    public float[] Finish(float fPeak = 0.89f, bool bFadeEdges = true, bool bNormalize = false)
    {
        var b = Buffer;
        if (bFadeEdges)
        {
            var fade = Math.Min(b.Length / 4, RATE / 200);
            for (var i = 0; i < fade; i++)
            {
                var g = i / (float)fade;
                b[i] *= g;
                b[b.Length - 1 - i] *= g;
            }
        }
        var peak = 0f;
        foreach (var v in b) peak = Math.Max(peak, MathF.Abs(v));
        if (peak > fPeak || (bNormalize && peak > 1e-4f))
        {
            var k = fPeak / peak;
            for (var i = 0; i < b.Length; i++) b[i] *= k;
        }
        return b;
    }
}
