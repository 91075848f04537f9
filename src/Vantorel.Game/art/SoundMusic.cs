using W = Vantorel.Game.Art.Synth.eWave;

namespace Vantorel.Game.Art;

/// <summary>
/// The chiptune loops. Each is a whole number of bars and every note ends inside its slot, so the end runs into
/// the start without a seam when the player loops it.
/// </summary>
internal static class SoundMusic
{
    public static Synth Lobby()
    {
        // C - Am - F - G, twice, gentle: triangle bass, pulse arpeggio, a sine lead
        int[][] chords = { new[] { 48, 52, 55 }, new[] { 45, 48, 52 }, new[] { 41, 45, 48 }, new[] { 43, 47, 50 } };
        return Song(104f, 8, chords, 11, lead: W.Triangle, drive: false);
    }

    public static Synth Battle(int iTrack)
    {
        int[][] chords = iTrack == 1
            ? new[] { new[] { 45, 48, 52 }, new[] { 41, 45, 48 }, new[] { 48, 52, 55 }, new[] { 43, 47, 50 } }   // Am F C G
            : new[] { new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 41, 45, 48 }, new[] { 48, 52, 55 } };  // Dm Bb F C
        return Song(iTrack == 1 ? 140f : 152f, 8, chords, 20 + iTrack, lead: W.Square, drive: true);
    }

    private static Synth Song(float bpm, int bars, int[][] chords, int seed, W lead, bool drive)
    {
        var beat = 60f / bpm;
        var bar = beat * 4;
        var total = (int)MathF.Round(bar * bars * Synth.RATE);
        var s = new Synth(total, seed);
        var rnd = new Random(seed);

        // a two-bar motif, reused with a variation so the loop has a shape rather than noodling
        var motif = new int[16];
        for (var i = 0; i < 16; i++) motif[i] = rnd.Next(8) < (drive ? 6 : 5) ? rnd.Next(5) : -1;
        motif[0] = 0;

        for (var b = 0; b < bars; b++)
        {
            var ch = chords[b % chords.Length];
            var t0 = b * bar;
            // bass on eighths (drive) or quarters
            var bassStep = drive ? beat / 2 : beat;
            for (var k = 0; k < (drive ? 8 : 4); k++)
            {
                var n = ch[0] - 12 + (drive && k % 2 == 1 ? 12 : 0);
                s.Tone(t0 + k * bassStep, bassStep * 0.85f, Synth.Note(n), Synth.Note(n), W.Triangle, drive ? 0.42f : 0.38f, 0.004f, 1.2f);
            }
            // arpeggio on sixteenths
            for (var k = 0; k < 16; k++)
            {
                var n = ch[k % 3] + 12 + (k % 6 >= 3 ? 12 : 0);
                s.Tone(t0 + k * beat / 4, beat / 4 * 0.7f, Synth.Note(n), Synth.Note(n), W.Square, drive ? 0.06f : 0.05f, 0.002f, 2f, duty: 0.125f);
            }
            // lead on eighths from the motif, over the chord's scale degrees
            var variation = b >= bars / 2 && b % 2 == 1;
            for (var k = 0; k < 8; k++)
            {
                var m = motif[(b % 2) * 8 + k];
                if (m < 0) continue;
                if (variation && k >= 6) m = (m + 2) % 5;
                int[] degrees = { ch[0], ch[1], ch[2], ch[0] + 12, ch[1] + 12 };
                var n = degrees[m] + 24;
                var len = beat / 2 * (k < 7 && motif[(b % 2) * 8 + k + 1] < 0 ? 1.8f : 0.9f);
                s.Tone(t0 + k * beat / 2, len, Synth.Note(n), Synth.Note(n), lead, drive ? 0.16f : 0.22f, 0.006f, 1.1f, 5.5f, 0.004f, 0.25f);
            }
            // drums
            for (var q = 0; q < 4; q++)
            {
                var tq = t0 + q * beat;
                if (drive || q % 2 == 0) s.Kick(tq, drive ? 0.55f : 0.35f);
                if (q % 2 == 1) s.Snare(tq, drive ? 0.28f : 0.14f);
                s.Hat(tq + beat / 2, drive ? 0.12f : 0.07f);
                if (drive) s.Hat(tq + beat / 4, 0.05f);
            }
        }
        return s;
    }
}
