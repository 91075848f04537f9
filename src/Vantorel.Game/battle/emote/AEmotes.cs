using System.Numerics;
using Vantorel.Core.Formulas;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// Emotes in an online battle: a button opens eight emotes; the chosen one goes to the opponent and shows in a
/// bubble by the sender's castle bar on both screens for two seconds, with a sound. One emote per cool-down (the
/// button shows it filling back; the server drops what comes sooner); "mute opponent" hides the other's. Only while
/// the opponent is a real player: stage, practice and computer battles show no button.
/// </summary>
public sealed class AEmotes : AScreen<AEmotesView>
{
    public const string SOUND = "emote_pop";
    private const float POP_SEC = 0.18f;
    private const float FADE_SEC = 0.3f;

    private static AEmotes? ms_kInstance;

    public static AEmotes? I => ms_kInstance;

    private float m_fCooldown;
    private readonly float[] m_fShownFor = new float[2];

    /// <summary>The opponent's emotes are not shown (this battle only).</summary>
    public bool IsMuted { get; private set; }

    public bool IsAvailable => ABattleManager.I is { RealUser: true };

    /// <summary>The emote showing on each side now (−1: none): own first.</summary>
    public int[] Shown { get; } = [-1, -1];

    protected override void Awake()
    {
        ms_kInstance = this;
        var v = View;
        v.BtnEmote.OnClick.AddListener(OnClickEmoteButton);
        for (var i = 0; i < v.BtnEmotes.Length; i++)
        {
            var iEmote = i;
            v.BtnEmotes[i].OnClick.AddListener(() => Send(iEmote));
        }
        v.BtnMute.OnClick.AddListener(OnClickMute);
        v.ObjPicker.SetActive(false);
        v.OwnBubble.Root.SetActive(false);
        v.OpponentBubble.Root.SetActive(false);
        RefreshMute();
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
    }

    public void OnClickEmoteButton()
    {
        if (!IsAvailable) return;
        AppMain.I?.ButtonSound();
        View.ObjPicker.SetActive(!View.ObjPicker.ActiveSelf);
    }

    /// <summary>Sends emote <paramref name="iEmote"/> if the cool-down allows; false (with the refusal's sound) otherwise.</summary>
    public bool Send(int iEmote)
    {
        View.ObjPicker.SetActive(false);
        if (!IsAvailable || iEmote is < 0 or >= FriendlyRules.EmoteCount) return false;
        if (m_fCooldown > 0)
        {
            AppMain.I?.PlaySound("button_fail", 0);
            return false;
        }
        if (ANetManager.I?.Send_p2p_CHATTING(iEmote) != true) return false;
        m_fCooldown = (float)FriendlyRules.EmoteCooldown.TotalSeconds;
        ShowBubble(0, iEmote);
        return true;
    }

    /// <summary>The opponent's emote, as the server relayed it.</summary>
    public void ShowOpponent(int iEmote)
    {
        if (IsMuted || !IsAvailable) return;
        ShowBubble(1, iEmote);
    }

    public void OnClickMute()
    {
        AppMain.I?.ButtonSound();
        IsMuted = !IsMuted;
        if (IsMuted) HideBubble(1);
        RefreshMute();
    }

    private void RefreshMute() =>
        View.TxtMute.Value = AResManager.GetLocalText(IsMuted ? "ui_emote_unmute" : "ui_emote_mute");

    private void ShowBubble(int iSide, int iEmote)
    {
        var kBubble = iSide == 0 ? View.OwnBubble : View.OpponentBubble;
        kBubble.Face.Sprite = AResManager.GetGameSceneSprite(Art.EmoteArt.Name(iEmote));
        kBubble.Words.Value = AResManager.GetLocalText("ui_emote_" + iEmote);
        kBubble.Root.SetActive(true);
        kBubble.Root.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        m_fShownFor[iSide] = 0;
        Shown[iSide] = iEmote;
        AppMain.I?.PlaySound(SOUND, 3);
    }

    private void HideBubble(int iSide)
    {
        (iSide == 0 ? View.OwnBubble : View.OpponentBubble).Root.SetActive(false);
        Shown[iSide] = -1;
    }

    protected override void Update()
    {
        var v = View;
        var bAvailable = IsAvailable;
        v.BtnEmote.GameObject.SetActive(bAvailable);
        if (!bAvailable)
        {
            v.ObjPicker.SetActive(false);
            HideBubble(1);
        }
        var fDelta = Engine.Current.Time.UnscaledDeltaTime;
        m_fCooldown = Math.Max(0, m_fCooldown - fDelta);
        v.ImgCooldown.FillAmount = m_fCooldown / (float)FriendlyRules.EmoteCooldown.TotalSeconds;
        v.ImgCooldown.GameObject.SetActive(m_fCooldown > 0);
        for (var iSide = 0; iSide < 2; iSide++)
        {
            if (Shown[iSide] < 0) continue;
            var kBubble = iSide == 0 ? v.OwnBubble : v.OpponentBubble;
            var t = m_fShownFor[iSide] += fDelta;
            if (t >= FriendlyRules.EmoteShowSeconds)
            {
                HideBubble(iSide);
                continue;
            }
            // a quick pop with a little overshoot, then a shrink away at the end
            var fScale = t < POP_SEC ? 0.6f + 0.4f * OutBack(t / POP_SEC)
                : t > FriendlyRules.EmoteShowSeconds - FADE_SEC ? Math.Max(0.2f, (FriendlyRules.EmoteShowSeconds - t) / FADE_SEC) : 1f;
            kBubble.Root.Transform.LocalScale = new Vector3(fScale, fScale, 1);
        }
    }

    private static float OutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1;
        return 1 + c3 * MathF.Pow(x - 1, 3) + c1 * MathF.Pow(x - 1, 2);
    }
}
