/*
 * Maps each clip name to a recipe, a function that builds a Synth, and runs that recipe only when
 * the clip is asked for. The constructor fills the tables through Add and nothing is registered
 * afterwards, so lookups read tables that no longer change. Get and SampleCount both lead to Make,
 * which runs the recipe, finishes it as a loop or a one-shot and wraps the samples in an
 * AudioClipArt; Get keeps the clip, SampleCount only its length. Recipes layer tones, noise, bells
 * and drums at offsets in seconds, and share small builders for shapes that recur.
 */
using System.Collections.Concurrent;
using W = Vantorel.Game.Art.Synth.eWave;

namespace Vantorel.Game.Art;

/// <summary>
/// Every clip the game plays, synthesized on first use: interface sounds, the eight rising combo chimes,
/// unit attack and hit sounds named by the unit table, skill casts, jingles and three seamless music loops.
/// Unknown names give nothing, as a missing clip is simply not played.
/// </summary>
public sealed class SoundArt
{
    /// <summary>
    /// Tied to the synthesizer's own rate, so the rate handed to each clip matches the one its
    /// samples were made at.
    /// </summary>
    public const int SAMPLE_RATE = Synth.RATE;

    /// <summary>
    /// Built on first access, under Lazy's default locking, so threads that race here share one
    /// instance. Building it only registers recipes and renders no sound.
    /// </summary>
    private static readonly Lazy<SoundArt> ms_kDefault = new(() => new SoundArt());
    public static SoundArt Default => ms_kDefault.Value;

    /// <summary>
    /// Written only while the constructor runs. Concurrent lookups depend on that, since a plain
    /// Dictionary does not support reads during a write. Ordinal comparison makes names
    /// case-sensitive: "Coin" is found, "coin" is not.
    /// </summary>
    private readonly Dictionary<string, Func<Synth>> m_kMakers = new(StringComparer.Ordinal);
    /// <summary>
    /// The names among the makers that were registered as loops. Make reads this to choose how to
    /// finish the samples.
    /// </summary>
    private readonly HashSet<string> m_kLoops = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps registration order for Names and SynthAll, because a Dictionary promises no
    /// enumeration order.
    /// </summary>
    private readonly List<string> m_kOrder = new();
    /// <summary>
    /// Finished clips by name. Entries are not evicted, so a clip obtained through Get stays in
    /// memory as long as this object does.
    /// </summary>
    private readonly ConcurrentDictionary<string, AudioClipArt> m_kCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Lengths of clips that were measured without being kept: one int for each name in place of
    /// its samples.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> m_kSampleCounts = new(StringComparer.Ordinal);

    /// <summary>
    /// These must stay equal to the names the constructor registers for music, as Get returns null
    /// for a name with no recipe.
    /// </summary>
    public static readonly string[] MusicNames = { "BGM_Lobby_01", "BGM_Battle_01", "BGM_Battle_02" };

    /// <summary>
    /// The order of these calls is the order of Names: interface, units, skills, then music. Only
    /// delegates are stored here, so construction stays cheap however long the music is.
    /// </summary>
    public SoundArt()
    {
        RegisterInterface();
        RegisterUnits();
        RegisterSkills();
        Add("BGM_Lobby_01", () => SoundMusic.Lobby(), true);
        Add("BGM_Battle_01", () => SoundMusic.Battle(1), true);
        Add("BGM_Battle_02", () => SoundMusic.Battle(2), true);
    }

    public IReadOnlyList<string> Names => m_kOrder;
    /// <summary>
    /// Unlike Get, this needs a non-null name: ContainsKey throws on null.
    /// </summary>
    public bool Contains(string stName) => m_kMakers.ContainsKey(stName);
    public bool IsLoop(string stName) => m_kLoops.Contains(stName);

    /// <summary>The clip of a name, or null when the game has no such clip.</summary>
    public AudioClipArt? Get(string? stName)
    {
        // The name has to be checked before the cache is asked, because Make indexes the makers
        // directly and would throw on an unknown one.
        if (string.IsNullOrEmpty(stName) || !m_kMakers.ContainsKey(stName)) return null;
        // Threads that ask for the same new name together may each run Make, but GetOrAdd stores
        // one result and hands that one to all of them.
        return m_kCache.GetOrAdd(stName, Make);
    }

    /// <summary>
    /// How many samples the clip of a name has, or null when the game has no such clip. For listeners that play
    /// nothing: the clip is made to be measured and not kept (each battle verifier of a node has its own copy of
    /// this catalogue, and every one of them kept every sample of every clip it had been asked for).
    /// </summary>
    public int? SampleCount(string? stName)
    {
        if (string.IsNullOrEmpty(stName) || !m_kMakers.ContainsKey(stName)) return null;
        // A clip that Get has already kept is measured directly, which saves a render.
        if (m_kCache.TryGetValue(stName, out var kArt)) return kArt.Samples.Length;
        // Only the length is stored, so a later Get of the same name renders the clip again.
        // Passing this as the state argument lets the lambda be static and capture nothing.
        return m_kSampleCounts.GetOrAdd(stName, static (n, k) => k.Make(n).Samples.Length, this);
    }

    /// <summary>
    /// Runs the recipe afresh on each call; caching is left to the callers. The name must be
    /// registered. The loop flag does more than set Loop: it also picks the arguments of Finish, so
    /// it affects the samples themselves.
    /// </summary>
    private AudioClipArt Make(string stName)
    {
        var loop = m_kLoops.Contains(stName);
        var s = m_kMakers[stName]();
        return new AudioClipArt(stName, SAMPLE_RATE, 1, loop ? s.Finish(0.89f, false) : s.Finish(0.8f, true, true)) { Loop = loop };
    }

    /// <summary>
    /// Lazy: a clip is rendered only when the enumeration reaches it, and it then stays in the
    /// cache through Get. The result cannot be null, since a name enters the order list only
    /// together with its recipe.
    /// </summary>
    public IEnumerable<AudioClipArt> SynthAll()
    {
        foreach (var st in m_kOrder) yield return Get(st)!;
    }

    /// <summary>
    /// Registering a name twice replaces the recipe but keeps its first place in the order, and a
    /// name once marked as a loop stays one. Clips already cached are not refreshed, so this has to
    /// run before the name is first asked for.
    /// </summary>
    private void Add(string stName, Func<Synth> kMake, bool bLoop = false)
    {
        if (!m_kMakers.ContainsKey(stName)) m_kOrder.Add(stName);
        m_kMakers[stName] = kMake;
        if (bLoop) m_kLoops.Add(stName);
    }

    private static Synth S(float sec, int seed = 1) => new(sec, seed);

    private void RegisterInterface()
    {
        // The usual shape of a recipe: open a Synth of a given length, layer sounds on it by start
        // and duration, return it. The length is chosen to cover the layers; here the tone ends at
        // 0.07 s of 0.09 s.
        Add("button_clip", () => { var s = S(0.09f); s.Tone(0, 0.07f, 900, 1400, W.Sine, 0.6f, 0.002f, 2); s.Noise(0, 0.01f, 0.2f, 0.8f, 0.8f); return s; });
        Add("button_fail", () => { var s = S(0.32f); s.Tone(0, 0.13f, 330, 320, W.Square, 0.35f, 0.003f, 1.2f, duty: 0.3f); s.Tone(0.15f, 0.17f, 240, 220, W.Square, 0.35f, 0.003f, 1.2f, duty: 0.3f); return s; });
        Add("out_of_mana", () => { var s = S(0.45f); s.Tone(0, 0.42f, 700, 180, W.Triangle, 0.6f, 0.005f, 1.5f, 14f, 0.06f); return s; });
        // combo chimes climb a major scale: the eighth is an octave above the first
        int[] scale = { 72, 74, 76, 79, 81, 84, 86, 88 };
        // The notes run from 72 to 88 in steps of two or three semitones. The sixth, 84, lies 12
        // above the first, and the eighth lies 16 above it.
        for (var i = 0; i < 8; i++)
        {
            // Declared inside the loop so that each recipe captures its own pitch, although it
            // runs long after the loop has ended.
            var f = Synth.Note(scale[i]);
            Add("Collect Item" + (i + 1), () => { var s = S(0.42f, i + 3); s.Bell(0, 0.4f, f, 0.5f); s.Tone(0.03f, 0.2f, f * 2, f * 2, W.Sine, 0.15f, 0.002f, 3); return s; });
        }
        Add("levelup_buff", () => Arp(new[] { 72, 76, 79, 84, 88 }, 0.07f, W.Square, 0.28f, 0.5f));
        Add("Title", () => { var s = S(1.3f); Chord(s, 0, 0.25f, new[] { 60, 67 }, W.Saw, 0.25f); Chord(s, 0.28f, 1f, new[] { 60, 64, 67, 72 }, W.Saw, 0.22f); s.Kick(0); s.Kick(0.28f); return s; });
        Add("EnterBattle", () => { var s = S(1.0f); s.Kick(0, 1f); s.Noise(0, 0.5f, 0.3f, 0.05f, 0.4f, 0.2f, 1f); s.Tone(0.1f, 0.85f, 110, 440, W.Saw, 0.3f, 0.3f, 1.5f); s.Snare(0.5f, 0.5f); return s; });
        Add("emote_pop", () => { var s = S(0.3f); s.Tone(0, 0.1f, 420, 980, W.Sine, 0.5f, 0.002f, 2); s.Bell(0.07f, 0.2f, Synth.Note(86), 0.25f); return s; });
        Add("equip", () => { var s = S(0.2f); s.Noise(0, 0.03f, 0.5f, 0.9f, 0.9f); s.Bell(0.005f, 0.18f, 1900, 0.35f); return s; });
        Add("item_get", () => Arp(new[] { 84, 88, 91, 96 }, 0.045f, W.Sine, 0.4f, 0.35f));
        Add("chest_open", () => { var s = S(0.9f, 5); s.Tone(0, 0.35f, 90, 140, W.Saw, 0.25f, 0.05f, 1f, 30f, 0.08f); s.Noise(0.3f, 0.2f, 0.4f, 0.1f, 0.02f); for (var i = 0; i < 5; i++) s.Bell(0.35f + i * 0.07f, 0.45f, Synth.Note(84 + i * 3), 0.2f); return s; });
        Add("reward_unit", () => { var s = S(0.9f); Chord(s, 0, 0.18f, new[] { 67, 71, 74 }, W.Square, 0.16f); Chord(s, 0.2f, 0.65f, new[] { 72, 76, 79 }, W.Square, 0.18f); s.Bell(0.2f, 0.6f, Synth.Note(96), 0.15f); return s; });
        Add("Ruby", () => { var s = S(0.6f); s.Bell(0, 0.55f, Synth.Note(91), 0.4f, new[] { 1f, 2.4f, 3.9f }); s.Bell(0.06f, 0.5f, Synth.Note(96), 0.3f, new[] { 1f, 2.4f, 3.9f }); return s; });
        Add("Coin", CoinSound);
        // The second coin starts at 0.12 s while the first still rings until 0.32 s. It ends at
        // 0.44 s, just inside the 0.45 s buffer.
        Add("GetCoin", () => { var s = S(0.45f); CoinInto(s, 0); CoinInto(s, 0.12f); return s; });
        Add("GetGem", () => { var s = S(0.7f); s.Bell(0, 0.6f, Synth.Note(88), 0.35f, new[] { 1f, 2.4f, 3.9f }); s.Bell(0.08f, 0.6f, Synth.Note(93), 0.3f, new[] { 1f, 2.4f, 3.9f }); return s; });
        Add("GetBox", () => { var s = S(0.7f); s.Kick(0, 0.7f); s.Noise(0, 0.08f, 0.35f, 0.2f, 0.05f); s.Bell(0.1f, 0.55f, Synth.Note(84), 0.3f); return s; });
        // The loop plays only the first three notes, the last ending at 0.41 s. Note 84 is first
        // heard in the chord at 0.45 s, together with the kick.
        Add("Win", () => { var s = S(1.8f); var notes = new[] { 72, 76, 79, 84 }; for (var i = 0; i < 3; i++) s.Tone(i * 0.14f, 0.13f, Synth.Note(notes[i]), Synth.Note(notes[i]), W.Square, 0.25f, 0.004f, 1f, duty: 0.25f); Chord(s, 0.45f, 1.3f, new[] { 72, 76, 79, 84 }, W.Square, 0.15f, 5f, 0.004f); s.Kick(0.45f, 0.6f); return s; });
        // Three falling notes, each sagging by one percent, start 0.32 s apart. The closing tone
        // takes the next slot, 3 × 0.32 = 0.96 s, and slides down a semitone.
        Add("Lose", () => { var s = S(1.7f); var notes = new[] { 67, 63, 60 }; for (var i = 0; i < 3; i++) s.Tone(i * 0.32f, 0.3f, Synth.Note(notes[i]), Synth.Note(notes[i]) * 0.99f, W.Triangle, 0.4f, 0.01f, 1f); s.Tone(0.96f, 0.7f, Synth.Note(55), Synth.Note(54), W.Triangle, 0.45f, 0.01f, 1.5f, 5f, 0.01f); return s; });
        Add("Castle_Destroy", () => { var s = S(2.0f, 9); s.Tone(0, 1.2f, 80, 30, W.Sine, 0.9f, 0.005f, 1.2f); s.Noise(0, 1.9f, 0.7f, 0.12f, 0.02f, 0.01f, 1.3f); for (var i = 0; i < 10; i++) s.Noise(0.2f + i * 0.13f, 0.05f, 0.25f, 0.5f, 0.3f); return s; });
        Add("arrow_hit", () => Thunk(0.9f));
        Add("gem_swap", () => { var s = S(0.08f); s.Tone(0, 0.07f, 520, 700, W.Triangle, 0.45f, 0.002f, 2); return s; });
        Add("unit_spawn", () => { var s = S(0.4f, 4); s.Noise(0, 0.12f, 0.3f, 0.1f, 0.5f, 0.03f, 1.5f); s.Tone(0.04f, 0.3f, 300, 900, W.Square, 0.18f, 0.01f, 2, duty: 0.25f); return s; });
        Add("castle_hit", () => { var s = S(0.35f, 6); s.Tone(0, 0.3f, 110, 60, W.Sine, 0.8f, 0.002f, 1.5f); s.Noise(0, 0.2f, 0.4f, 0.2f, 0.05f); return s; });
    }

    private void RegisterUnits()
    {
        Add("atk_sword", () => Swish(0.22f, 0.55f, 0.12f));
        Add("atk_dagger", () => Swish(0.14f, 0.7f, 0.2f));
        Add("atk_axe", () => Swish(0.28f, 0.35f, 0.08f));
        Add("atk_hammer", () => Swish(0.32f, 0.2f, 0.05f));
        Add("atk_throw", () => Swish(0.25f, 0.45f, 0.1f));
        Add("atk_bow", () => { var s = S(0.3f); s.Tone(0, 0.25f, 190, 170, W.Triangle, 0.55f, 0.001f, 2.5f); s.Noise(0.02f, 0.12f, 0.2f, 0.4f, 0.7f, 0.02f); return s; });
        Add("atk_gun", () => { var s = S(0.3f, 2); s.Noise(0, 0.2f, 0.9f, 0.9f, 0.1f, 0.001f, 2.5f); s.Tone(0, 0.12f, 180, 60, W.Sine, 0.6f, 0.001f, 2); return s; });
        Add("atk_cannon", () => { var s = S(0.8f, 3); s.Tone(0, 0.5f, 90, 35, W.Sine, 1f, 0.002f, 1.5f); s.Noise(0, 0.7f, 0.8f, 0.5f, 0.02f, 0.001f, 1.8f); return s; });
        // The release noise starts at 0.3 s, exactly where the winding tone ends; move both
        // together.
        Add("atk_catapult", () => { var s = S(0.6f, 4); s.Tone(0, 0.3f, 70, 120, W.Saw, 0.3f, 0.02f, 1f, 25f, 0.1f); s.Noise(0.3f, 0.25f, 0.5f, 0.15f, 0.03f); return s; });
        Add("atk_magic", () => { var s = S(0.45f); s.Tone(0, 0.4f, 400, 1200, W.Sine, 0.4f, 0.02f, 1.5f, 12f, 0.05f); s.Tone(0, 0.4f, 600, 1800, W.Triangle, 0.15f, 0.02f, 1.5f); return s; });
        Add("atk_fire", () => { var s = S(0.5f, 5); s.Noise(0, 0.45f, 0.6f, 0.05f, 0.25f, 0.05f, 1.2f); s.Tone(0, 0.3f, 120, 90, W.Saw, 0.15f, 0.05f, 1.5f); return s; });
        Add("atk_bite", () => { var s = S(0.25f, 6); s.Noise(0, 0.05f, 0.6f, 0.7f, 0.5f); s.Tone(0.02f, 0.2f, 140, 90, W.Saw, 0.35f, 0.01f, 1.5f, 30f, 0.12f); return s; });
        Add("atk_screech", () => { var s = S(0.5f); s.Tone(0, 0.45f, 2200, 1100, W.Saw, 0.22f, 0.01f, 1.5f, 25f, 0.04f); return s; });
        Add("atk_trumpet", () => { var s = S(0.8f); s.Tone(0, 0.75f, 220, 280, W.Saw, 0.35f, 0.06f, 1f, 6f, 0.03f); s.Tone(0, 0.75f, 440, 560, W.Saw, 0.12f, 0.06f, 1f, 6f, 0.03f); return s; });
        Add("atk_roar", () => { var s = S(0.8f, 7); s.Tone(0, 0.75f, 110, 70, W.Saw, 0.45f, 0.05f, 1.2f, 18f, 0.1f); s.Noise(0, 0.7f, 0.4f, 0.08f, 0.03f, 0.05f, 1.2f); return s; });
        Add("atk_wood", () => { var s = S(0.35f, 8); s.Tone(0, 0.2f, 190, 150, W.Sine, 0.7f, 0.001f, 3f); s.Noise(0, 0.3f, 0.25f, 0.1f, 0.05f, 0.05f); return s; });
        Add("atk_horn", () => { var s = S(0.5f); s.Tone(0, 0.45f, 330, 660, W.Triangle, 0.45f, 0.03f, 1.2f, 8f, 0.02f); return s; });
        Add("atk_groan", () => { var s = S(0.8f, 9); s.Tone(0, 0.75f, 130, 95, W.Saw, 0.3f, 0.1f, 1f, 4f, 0.08f); s.Noise(0, 0.7f, 0.15f, 0.04f, 0.04f, 0.1f); return s; });
        // The second layer runs at 1.5 times the first at both ends (1350/900 and 750/500), so the
        // interval holds through the glide. Change the two tones together.
        Add("atk_wail", () => { var s = S(0.9f); s.Tone(0, 0.85f, 900, 500, W.Sine, 0.4f, 0.15f, 1.2f, 6f, 0.05f); s.Tone(0, 0.85f, 1350, 750, W.Sine, 0.12f, 0.15f, 1.2f, 6f, 0.05f); return s; });

        Add("hit_sword", () => { var s = S(0.35f, 10); s.Noise(0, 0.04f, 0.5f, 0.9f, 0.9f); s.Bell(0, 0.3f, 1250, 0.35f, new[] { 1f, 1.48f, 2.13f, 2.95f }); return s; });
        Add("hit_bullet", () => { var s = S(0.12f, 11); s.Noise(0, 0.1f, 0.7f, 0.9f, 0.3f, 0.001f, 3); return s; });
        Add("hit_heavy", () => { var s = S(0.35f, 12); s.Tone(0, 0.3f, 120, 50, W.Sine, 0.9f, 0.001f, 1.5f); s.Noise(0, 0.15f, 0.5f, 0.3f, 0.05f); return s; });
        Add("hit_explosion", () => { var s = S(0.9f, 13); s.Tone(0, 0.6f, 100, 30, W.Sine, 0.9f, 0.002f, 1.5f); s.Noise(0, 0.85f, 0.9f, 0.6f, 0.02f, 0.001f, 1.6f); return s; });
        Add("hit_magic", () => { var s = S(0.4f, 14); s.Tone(0, 0.3f, 1500, 400, W.Sine, 0.4f, 0.002f, 2f); s.Noise(0, 0.2f, 0.25f, 0.5f, 0.5f, 0.001f, 2, true); s.Bell(0.02f, 0.35f, 2100, 0.15f); return s; });
        Add("hit_rock", () => { var s = S(0.4f, 15); s.Noise(0, 0.35f, 0.8f, 0.3f, 0.05f, 0.001f, 2); s.Tone(0, 0.2f, 90, 50, W.Sine, 0.6f, 0.001f, 2); return s; });
        Add("hit_claw", () => { var s = S(0.2f, 16); s.Noise(0, 0.17f, 0.6f, 0.3f, 0.8f, 0.005f, 2, true); s.Tone(0, 0.1f, 200, 120, W.Sine, 0.4f, 0.001f, 2); return s; });
        Add("hit_bone", () => { var s = S(0.2f, 17); s.Tone(0, 0.05f, 900, 700, W.Triangle, 0.5f, 0.001f, 3); s.Tone(0.06f, 0.06f, 750, 600, W.Triangle, 0.45f, 0.001f, 3); s.Noise(0, 0.03f, 0.3f, 0.7f, 0.7f); return s; });
        Add("hit_arrow", () => Thunk(0.8f));
        Add("hit_fire", () => { var s = S(0.5f, 18); s.Noise(0, 0.45f, 0.7f, 0.3f, 0.06f, 0.005f, 1.4f); for (var i = 0; i < 6; i++) s.Noise(0.05f + i * 0.06f, 0.012f, 0.3f, 0.9f, 0.9f); return s; });
    }

    private void RegisterSkills()
    {
        Add("skill_castle", () => { var s = S(0.8f, 20); s.Tone(0, 0.5f, 90, 45, W.Sine, 0.9f, 0.002f, 1.5f); s.Noise(0, 0.4f, 0.5f, 0.15f, 0.03f); Chord(s, 0.1f, 0.6f, new[] { 55, 62, 67 }, W.Square, 0.1f); return s; });
        Add("skill_power", () => { var s = S(0.9f); s.Tone(0, 0.8f, 150, 900, W.Saw, 0.3f, 0.05f, 1.2f); s.Tone(0, 0.8f, 225, 1350, W.Square, 0.12f, 0.05f, 1.2f, duty: 0.25f); s.Kick(0.7f, 0.4f); return s; });
        // Notes start 0.09 s apart but last 0.6 s, so they pile up into a chord. The fifth runs
        // from 0.36 to 0.96 s, within the 1.0 s buffer.
        Add("skill_heal", () => { var s = S(1.0f); int[] n = { 72, 76, 79, 84, 88 }; for (var i = 0; i < n.Length; i++) s.Tone(i * 0.09f, 0.6f, Synth.Note(n[i]), Synth.Note(n[i]), W.Sine, 0.25f, 0.02f, 2f, 5f, 0.01f); return s; });
        Add("skill_wind", () => { var s = S(1.2f, 21); s.Noise(0, 1.15f, 0.7f, 0.02f, 0.12f, 0.4f, 1.2f); s.Noise(0.2f, 0.9f, 0.3f, 0.2f, 0.05f, 0.3f, 1.5f, true); return s; });
        Add("skill_arrows", () => { var s = S(1.0f, 22); for (var i = 0; i < 6; i++) { s.Noise(i * 0.12f, 0.15f, 0.45f, 0.2f, 0.6f, 0.05f, 1.5f); } s.Tone(0, 0.2f, 190, 170, W.Triangle, 0.4f, 0.001f, 2.5f); return s; });
        Add("skill_rage", () => { var s = S(0.9f, 23); s.Tone(0, 0.8f, 90, 140, W.Saw, 0.4f, 0.05f, 1f, 20f, 0.12f); s.Kick(0, 0.8f); s.Kick(0.2f, 0.7f); s.Noise(0, 0.6f, 0.3f, 0.05f, 0.15f, 0.1f); return s; });
        // Stepping by 5 modulo 12 scatters the bells within one octave: offsets 0, 5, 10, 3, 8, 1
        // give notes 91, 96, 101, 94, 99, 92.
        Add("skill_freeze", () => { var s = S(1.1f, 24); s.Noise(0, 0.9f, 0.3f, 0.4f, 0.8f, 0.1f, 1.5f, true); for (var i = 0; i < 6; i++) s.Bell(i * 0.08f, 0.5f, Synth.Note(91 + (i * 5) % 12), 0.16f, new[] { 1f, 2.7f, 5.1f }); return s; });
        // Twelve bursts of 0.03 s start every 0.04 s, and the 0.01 s gaps make the crackle. The
        // low rumble enters at 0.1 s beneath them and outlasts them, ending at 0.95 s.
        Add("skill_lightning", () => { var s = S(1.0f, 25); s.Tone(0, 0.25f, 3000, 200, W.Saw, 0.3f, 0.001f, 1.5f); for (var i = 0; i < 12; i++) s.Noise(i * 0.04f, 0.03f, 0.6f, 0.9f, 0.9f); s.Tone(0.1f, 0.85f, 70, 35, W.Sine, 0.8f, 0.005f, 1.5f); s.Noise(0.1f, 0.85f, 0.5f, 0.1f, 0.02f); return s; });
    }

    /// <summary>
    /// Plays the notes one after another. Each but the last sounds for 1.6 steps and so overlaps
    /// the next; the last rings for the whole tail.
    /// </summary>
    private static Synth Arp(int[] notes, float step, W e, float vol, float tail)
    {
        // With five notes, a step of 0.07 and a tail of 0.5 this is 0.85 s. The last note starts
        // at 0.28 s and ends at 0.78 s, one step before the end.
        var s = S(step * notes.Length + tail);
        for (var i = 0; i < notes.Length; i++)
        {
            var f = Synth.Note(notes[i]);
            s.Tone(i * step, i == notes.Length - 1 ? tail : step * 1.6f, f, f, e, vol, 0.003f, 1.5f, duty: 0.25f);
        }
        return s;
    }

    /// <summary>
    /// Mixes into the caller's Synth, which must be long enough for t0 + dur. The volume applies to
    /// each note, so adding notes makes the whole chord louder.
    /// </summary>
    private static void Chord(Synth s, float t0, float dur, int[] notes, W e, float vol, float vibHz = 0f, float vibDepth = 0f)
    {
        foreach (var n in notes) s.Tone(t0, dur, Synth.Note(n), Synth.Note(n), e, vol, 0.01f, 1.3f, vibHz, vibDepth, 0.25f);
    }

    /// <summary>
    /// The seed comes from the brightness, so swishes of different brightness get different seeds:
    /// 0.55 gives 55 and 0.2 gives 20.
    /// </summary>
    private static Synth Swish(float dur, float bright, float end)
    {
        var s = S(dur + 0.02f, (int)(bright * 100));
        s.Noise(0, dur, 0.8f, end, bright, dur * 0.5f, 1.5f);
        return s;
    }

    /// <summary>
    /// The volume scales both layers alike and so keeps their balance: 0.9 gives noise at 0.45 and
    /// tone at 0.63.
    /// </summary>
    private static Synth Thunk(float vol)
    {
        var s = S(0.2f, 30);
        s.Noise(0, 0.04f, 0.5f * vol, 0.5f, 0.2f);
        s.Tone(0, 0.15f, 260, 90, W.Sine, 0.7f * vol, 0.001f, 2f);
        return s;
    }

    private static Synth CoinSound() { var s = S(0.35f); CoinInto(s, 0); return s; }

    /// <summary>
    /// Adds one coin of 0.32 s from t: a short note, then a longer one a fourth higher, starting
    /// just as the first ends. The caller supplies the buffer, which lets one clip hold several
    /// coins.
    /// </summary>
    private static void CoinInto(Synth s, float t)
    {
        s.Tone(t, 0.07f, 988, 988, W.Square, 0.22f, 0.002f, 0.5f, duty: 0.5f);
        s.Tone(t + 0.07f, 0.25f, 1319, 1319, W.Square, 0.22f, 0.002f, 1.6f, duty: 0.5f);
    }
}
