/*
 * Synthesises the game's sounds through the shared SoundArt.Default and checks the raw samples for
 * level, clean looping and pitch. It also checks that the clip names used in code and in the unit
 * and skill tables exist, with the table names read through ArtData.
 */
using Vantorel.Game.Art;

namespace Vantorel.Game.Tests.Art;

public class SoundArtTests
{
    private static readonly SoundArt ms_kSound = SoundArt.Default;

    [Fact]
    public void EveryClipIsAudibleMonoAndWithinRange()
    {
        var bad = new List<string>();
        foreach (var clip in ms_kSound.SynthAll())
        {
            // Max throws on an empty array, so an empty clip gets peak 0 and is reported as a
            // fault with the others.
            var peak = clip.Samples.Length == 0 ? 0 : clip.Samples.Max(MathF.Abs);
            // NaN needs its own test because comparing it with a limit is false either way. At
            // 44100 Hz, 1000 samples last about 23 ms.
            if (clip.SampleRate != 44100 || clip.Channels != 1 || clip.Samples.Length < 1000 || peak > 1f || peak < 0.05f || clip.Samples.Any(float.IsNaN))
                bad.Add($"{clip.Name}: {clip.SampleRate} Hz, {clip.Channels} ch, {clip.Samples.Length} samples, peak {peak:F3}");
        }
        Assert.Empty(bad);
    }

    [Theory]
    [InlineData("BGM_Lobby_01")]
    [InlineData("BGM_Battle_01")]
    [InlineData("BGM_Battle_02")]
    public void MusicLoopsJoinSeamlessly(string stName)
    {
        var clip = ms_kSound.Get(stName)!;
        Assert.True(clip.Loop);
        Assert.True(clip.Seconds > 8f);
        var s = clip.Samples;
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.02f, $"jump of {MathF.Abs(s[0] - s[^1]):F3} at the loop point");
        // no step across the join larger than the steps the music itself makes
        var step = MathF.Abs(s[0] - s[^1]);
        // The largest jump between neighbouring samples near the start of the clip. When the clip
        // loops, the last sample is followed by the first, so that step must not stand out.
        var typical = Enumerable.Range(1, 20000).Select(i => MathF.Abs(s[i] - s[i - 1])).Max();
        Assert.True(step <= typical);
    }

    [Fact]
    public void ComboChimesRiseInPitch()
    {
        // A higher tone crosses zero more often, so crossings in the same window of samples stand
        // for pitch: 440 Hz gives about 80 in 4000 samples at 44100 Hz.
        var pitches = Enumerable.Range(1, 8).Select(i => ZeroCrossings(ms_kSound.Get("Collect Item" + i)!.Samples, 2000, 6000)).ToArray();
        for (var i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1], $"chime {i + 1} is not higher than chime {i}");
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no_such_clip")]
    public void UnknownClipsAreAbsent(string? stName) => Assert.Null(ms_kSound.Get(stName));

    [Fact]
    public void EverySoundTheGameNamesExists()
    {
        var want = new List<string>
        {
            "button_clip", "button_fail", "out_of_mana", "levelup_buff", "Castle_Destroy", "arrow_hit", "Win", "Lose", "Title",
            "EnterBattle", "chest_open", "item_get", "reward_unit", "Ruby", "Coin", "GetBox", "GetCoin", "GetGem", "equip",
        };
        want.AddRange(Enumerable.Range(1, 8).Select(i => "Collect Item" + i));
        want.AddRange(SoundArt.MusicNames);
        want.AddRange(ArtData.Column("unit_data", "s_Sound1"));
        want.AddRange(ArtData.Column("unit_data", "s_Sound2"));
        want.AddRange(ArtData.Column("skill_data", "s_Key")); // a cast plays the clip named after its skill
        want.AddRange(ArtData.Column("skill_data", "s_Sound1"));
        var missing = want.Distinct().Where(n => !ms_kSound.Contains(n)).ToList();
        Assert.Empty(missing);
    }

    private static int ZeroCrossings(float[] s, int from, int to)
    {
        var n = 0;
        // Counts changes of sign, with zero taken as positive. The window is cut at the end of the
        // clip, so a short clip gives a lower count and no index error.
        for (var i = from + 1; i < Math.Min(to, s.Length); i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }
}
