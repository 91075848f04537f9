using Vantorel.Platform.Audio;

namespace Vantorel.Game;

// Effect players and the music. Six effect sources let a few sounds overlap; callers pick a starting source so
// frequent sounds cannot crowd out the rarer ones above them.
public sealed partial class AppMain
{
    public const string CLIP_BUTTON = "button_clip";
    public const string CLIP_FAIL = "button_fail";
    public const string CLIP_OUT_OF_MANA = "out_of_mana";
    public const string CLIP_LEVEL_UP = "levelup_buff";
    public const string CLIP_MATCHING = "Collect Item";
    public const string MUSIC_LOBBY = "BGM_Lobby_01";
    public static readonly string[] MUSIC_BATTLE = ["BGM_Battle_01", "BGM_Battle_02"];

    /// <summary>The music and sound switches of the options, applied to the mixer: a switched-off group is
    /// muted at once, sounds already playing included, and comes back when switched on.</summary>
    public static void ApplyAudioSettings()
    {
        if (!Vantorel.Platform.Engine.HasCurrent) return;
        var kMixer = AudioSystem.Current.Mixer;
        kMixer.SetMuted(AudioGroup.Music, !AConfig.IsMusicOn());
        kMixer.SetMuted(AudioGroup.Effects, !AConfig.IsSoundOn());
    }

    private void InitSounds()
    {
        ApplyAudioSettings();
        m_kMusicSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        m_kMusicSource.Group = AudioGroup.Music;
        m_kSoundSources = new AudioSource[EFFECT_SOURCES];
        for (var i = 0; i < EFFECT_SOURCES; i++)
        {
            // effect players are children, so the object's own AudioSource stays the music player
            var kSource = new Vantorel.Platform.GameObject("Sound" + i, Transform).AddComponent<AudioSource>();
            kSource.Loop = false;
            kSource.Group = AudioGroup.Effects;
            m_kSoundSources[i] = kSource;
        }
        m_kAudioClipButton = AResManager.LoadAudioClip(CLIP_BUTTON);
        m_kAudioClipFail = AResManager.LoadAudioClip(CLIP_FAIL);
        m_kAudioClipOutOfMana = AResManager.LoadAudioClip(CLIP_OUT_OF_MANA);
        for (var i = 0; i < MATCHING_CLIPS; i++) m_kAudioClipMatching[i] = AResManager.LoadAudioClip(CLIP_MATCHING + (i + 1));
    }

    /// <summary>Plays once on the first idle source from <paramref name="iStart"/> up; dropped when all are busy.</summary>
    public void PlaySound(AudioClip? kClip, int iStart)
    {
        if (kClip == null || !AConfig.IsSoundOn()) return;
        for (var i = Math.Max(iStart, 0); i < m_kSoundSources.Length; i++)
        {
            var kSource = m_kSoundSources[i];
            if (kSource.IsPlaying) continue;
            kSource.Clip = kClip;
            kSource.Loop = false;
            kSource.Play();
            return;
        }
    }

    public void PlaySound(string stSoundClip, int iStart) => PlaySound(AResManager.LoadAudioClip(stSoundClip), iStart);

    public void LevelUpSound() => PlaySound(CLIP_LEVEL_UP, 3);

    public void WarningOutOfMana()
    {
        PlaySound(m_kAudioClipOutOfMana, 0);
        ShowToast("OUT_OF_MANA");
    }

    public void WarningSound() => PlaySound(m_kAudioClipFail, 0);

    public void ButtonSound() => PlaySound(m_kAudioClipButton, 0);

    public void MatchingSound(int iMatchingSeq) =>
        PlaySound(m_kAudioClipMatching[(iMatchingSeq % MATCHING_CLIPS + MATCHING_CLIPS) % MATCHING_CLIPS], 0);

    public void PlayLobbyMusic() => PlayMusic(MUSIC_LOBBY, null);

    public void PlayBattleMusic() => PlayMusic(MUSIC_BATTLE[Random.Shared.Next(MUSIC_BATTLE.Length)], 0.7f);

    private void PlayMusic(string stClip, float? fVolume)
    {
        var kMusic = m_kMusicSource;
        if (kMusic == null) return;
        if (!AConfig.IsMusicOn())
        {
            kMusic.Stop();
            return;
        }
        var kClip = AResManager.LoadAudioClip(stClip);
        if (kClip == null) return;
        if (fVolume is { } f) kMusic.Volume = f;
        if (kMusic.Clip == kClip && kMusic.IsPlaying) return;
        kMusic.Clip = kClip;
        kMusic.Loop = true;
        kMusic.Play();
    }
}
