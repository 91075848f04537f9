using System.Collections;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Tweening;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The one overlay every reward box opens on (lobby boxes, ad box, a won battle box, a bought box): shown as the
/// request goes out, it waits for the contents, reveals them one per tap, credits each item as it is revealed,
/// ends on a summary and fades out. The lobby and the battle scene each build one; <see cref="I"/> is the live one.
/// </summary>
public sealed class AUIBoxOpen : APopup<AUIBoxOpen.tagView>
{
    public enum eState
    {
        eWAIT_SERVER_REPONSE = 0,
        eWAIT_TOUCH = 1,
        eOPENING = 2,
        eOPENED = 3,
        eEND = 4,
    }

    public sealed class tagReward
    {
        public int m_iType;
        public string? m_stUnitKey;
        public int m_iCount;
    }

    /// <summary>One line of the summary: its background, icon, amount, the tier frames (index = tier − 1) and the new mark.</summary>
    public sealed record tagSummaryEntry(GameObject Root, Image Back, Image Icon, Text Amount, GameObject[] GradeFrames, GameObject New);

    /// <summary>The three looks of the box (idle, opening, opened), each with "box_top", "box_top_open" and
    /// "box_bottom" images; the four reveal panels; the summary list and how to make one of its lines; the texts,
    /// skip button and fade.</summary>
    public sealed record tagView(
        GameObject BoxIdle, GameObject BoxOpening, GameObject BoxOpened,
        AUIRewardCoin RewardResource, AUIRewardUnit RewardNormalUnit, AUIRewardUnit RewardRareUnit, AUIRewardUnit RewardEpicUnit,
        GameObject Summary, Transform SummaryList, Func<Transform, tagSummaryEntry> NewSummaryEntry,
        Text TextTapToOpen, GameObject CountBadge, Text TextCount, Button ButtonSkip, Image ImageFadeOut, AudioSource AudioSource);

    public const int TYPE_COIN = 0;
    public const int TYPE_RUBY = 1;
    public const int TYPE_UNIT = 2;
    private const float REVEAL_WAIT = 1.05f;

    private static AUIBoxOpen? ms_kInstance;

    /// <summary>The overlay of the scene that is up (the lobby's or the battle screen's).</summary>
    public static AUIBoxOpen? I => ms_kInstance;

    public eState m_eState = eState.eEND;
    public readonly List<tagReward> m_kRewards = new();
    public int m_iTotalCount;
    public bool m_bTouchSkip;
    public bool m_bSkipAni;
    private Animator? m_kAnim;
    private bool m_bSummaryShown;
    private readonly List<GameObject> m_kSummaryEntries = new();

    public int PendingCount => m_kRewards.Count;

    public bool IsSummaryShown => m_bSummaryShown;

    protected override void Awake()
    {
        ms_kInstance = this;
        View.AudioSource.Clip = AResManager.LoadAudioClip("item_get");
        View.Summary.SetActive(false);
        View.ButtonSkip.OnClick.AddListener(OnClickSkipButton);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    /// <summary>Prepares and shows the overlay for a box key; an empty key (nothing was opened) ends it.</summary>
    public void ShowUI(string stRewardBox)
    {
        if (string.IsNullOrEmpty(stRewardBox))
        {
            Finish();
            return;
        }
        StopAllCoroutines();
        var stImageKey = stRewardBox == "box_daily2" ? "box_special1" : stRewardBox;
        View.ImageFadeOut.GameObject.SetActive(false);
        m_bTouchSkip = false;
        m_kRewards.Clear();
        View.CountBadge.SetActive(false);
        foreach (var kBox in new[] { View.BoxIdle, View.BoxOpening, View.BoxOpened })
        {
            SetPartSprite(kBox, "box_top", stImageKey + "_top");
            SetPartSprite(kBox, "box_top_open", stImageKey + "_top_open");
            SetPartSprite(kBox, "box_bottom", stImageKey + "_bottom");
        }
        HidePanels();
        ClearSummary();
        m_eState = eState.eWAIT_SERVER_REPONSE;
        ShowBox(View.BoxIdle);
        View.TextTapToOpen.GameObject.SetActive(true);
        View.ButtonSkip.GameObject.SetActive(true);
        if (!IsOpen) Open();
    }

    public void AddResourceReward(int iCoin, int iCash)
    {
        m_eState = eState.eWAIT_TOUCH;
        if (iCoin > 0) m_kRewards.Add(new tagReward { m_iType = TYPE_COIN, m_iCount = iCoin });
        if (iCash > 0) m_kRewards.Add(new tagReward { m_iType = TYPE_RUBY, m_iCount = iCash });
    }

    public void AddUnitReward(string stUnitKey, int iCount)
    {
        m_kRewards.Add(new tagReward { m_iType = TYPE_UNIT, m_stUnitKey = stUnitKey, m_iCount = iCount });
        m_iTotalCount = m_kRewards.Count;
        View.TextCount.Value = m_iTotalCount.ToString(CultureInfo.InvariantCulture);
        View.CountBadge.SetActive(true);
    }

    public void OnTouchScreen()
    {
        switch (m_eState)
        {
            case eState.eWAIT_TOUCH:
                m_eState = eState.eOPENING;
                StartCoroutine(RevealNext());
                break;
            case eState.eOPENING:
                m_bSkipAni = true;
                if (m_kAnim != null) m_kAnim.Speed = 100f;
                break;
            case eState.eOPENED when m_kRewards.Count > 0:
                StartCoroutine(RevealNext());
                break;
            case eState.eOPENED when !m_bSummaryShown:
                HidePanels();
                // nothing is left to count, and the badge would stand on the summary's first row
                View.CountBadge.SetActive(false);
                AppMain.I?.PlaySound("chest_open", 3);
                View.Summary.SetActive(true);
                m_bSummaryShown = true;
                break;
            case eState.eOPENED:
                FadeOut();
                break;
        }
    }

    /// <summary>Reveals everything left at once (each item credited and summarised) and shows the summary.</summary>
    public void OnClickSkipButton()
    {
        StopAllCoroutines();
        while (m_kRewards.Count > 0) doRewardItem();
        m_bTouchSkip = true;
        m_eState = eState.eOPENED;
        m_bSummaryShown = false;
        OnTouchScreen();
        View.ButtonSkip.GameObject.SetActive(false);
    }

    /// <summary>The back key skips to the summary, then fades out; it never leaves items uncredited.</summary>
    public override bool OnBackButton()
    {
        if (!IsOpen) return false;
        // fading out, the key ends the fade where it would have led
        if (m_eState == eState.eEND)
        {
            Finish();
            return true;
        }
        if (m_eState == eState.eWAIT_SERVER_REPONSE)
        {
            Close();
            return true;
        }
        if (!m_bSummaryShown) OnClickSkipButton();
        else OnTouchScreen();
        return true;
    }

    private IEnumerator RevealNext()
    {
        m_bSkipAni = false;
        m_eState = eState.eOPENING;
        if (m_kRewards.Count < m_iTotalCount)
        {
            HidePanels();
            foreach (var _ in Wait(0.25f)) yield return null;
        }
        if (m_kRewards.Count == 0)
        {
            foreach (var _ in Wait(0.5f)) yield return null;
            m_eState = eState.eOPENED;
            yield break;
        }
        View.AudioSource.Play();
        var iType = doRewardItem();
        var fStart = Time.Now;
        while (!m_bSkipAni && Time.Now - fStart <= REVEAL_WAIT) yield return null;
        AppMain.I?.PlaySound(iType switch { TYPE_UNIT => "reward_unit", TYPE_RUBY => "Ruby", _ => "Coin" }, 3);
        View.BoxOpening.SetActive(false);
        View.BoxOpened.SetActive(true);
        foreach (var _ in Wait(0.5f)) yield return null;
        m_eState = eState.eOPENED;
    }

    // a pause of the reveal that a tap cuts short: a tap during an animation finishes it, it is never lost
    private IEnumerable<object?> Wait(float fSeconds)
    {
        var fStart = Time.Now;
        while (!m_bSkipAni && Time.Now - fStart < fSeconds) yield return null;
    }

    /// <summary>Takes the first pending item: credits it to the account, fills its panel and its summary entry.</summary>
    private int doRewardItem()
    {
        var kReward = m_kRewards[0];
        m_kRewards.RemoveAt(0);
        View.TextCount.Value = m_kRewards.Count.ToString(CultureInfo.InvariantCulture);
        View.TextTapToOpen.GameObject.SetActive(false);
        ShowBox(View.BoxOpening);
        var kUser = AUserData.HasInstance ? AUserData.I : null;

        if (kReward.m_iType is TYPE_COIN or TYPE_RUBY)
        {
            var bCoin = kReward.m_iType == TYPE_COIN;
            if (bCoin) kUser?.AddGameMoney(kReward.m_iCount, true);
            else kUser?.AddBonusCash(kReward.m_iCount, true);
            View.RewardResource.SetValue(bCoin ? kReward.m_iCount : 0, bCoin ? 0 : kReward.m_iCount, out var kIcon, out var stGet);
            AddSummary(kIcon, AResManager.GetSprite("opencard_bg_goods"), stGet, -999, false);
            Reveal(View.RewardResource.GameObject);
            return kReward.m_iType;
        }

        var stKey = kReward.m_stUnitKey ?? string.Empty;
        var bOwnedBefore = kUser?.GetUnit(stKey) != null;
        kUser?.AddUnit(stKey, kReward.m_iCount, true);
        var kRow = AResManager.GetUnitData(stKey);
        var iTier = kRow?.GetInt(TblUnit.i_Tier) ?? 1;
        var kPanel = iTier switch { 2 => View.RewardRareUnit, 3 => View.RewardEpicUnit, _ => View.RewardNormalUnit };
        kPanel.SetValue(stKey, kReward.m_iCount, kRow, out var kUnitIcon, out var kBack, out var stObtain);
        AddSummary(kUnitIcon, kBack, stObtain, iTier, !bOwnedBefore);
        Reveal(kPanel.GameObject);
        return TYPE_UNIT;
    }

    private void Reveal(GameObject kPanel)
    {
        kPanel.SetActive(true);
        m_kAnim = kPanel.GetComponent<Animator>();
        if (m_kAnim == null) return;
        m_kAnim.Speed = 1f;
        m_kAnim.Play(AUIBoxOpenBuilder.REVEAL_STATE);
    }

    private void AddSummary(Sprite? kIcon, Sprite? kBack, string stText, int iGrade, bool bNew)
    {
        var kEntry = View.NewSummaryEntry(View.SummaryList);
        if (kBack != null) kEntry.Back.Sprite = kBack;
        kEntry.Icon.Sprite = kIcon;
        kEntry.Amount.Value = stText;
        for (var i = 0; i < kEntry.GradeFrames.Length; i++) kEntry.GradeFrames[i].SetActive(i + 1 == iGrade);
        kEntry.New.SetActive(bNew);
        kEntry.Root.SetActive(true);
        m_kSummaryEntries.Add(kEntry.Root);
    }

    private void FadeOut()
    {
        ClearSummary();
        m_eState = eState.eEND;
        var kFade = View.ImageFadeOut;
        kFade.Color = new Color(0, 0, 0, 0);
        kFade.RaycastTarget = true;
        kFade.GameObject.SetActive(true);
        View.Summary.SetActive(false);
        Tween.Value(0f, 1f, m_bTouchSkip ? 1f : 0.5f, a => kFade.Color = new Color(0, 0, 0, a), this)
            .OnComplete(Finish);
    }

    /// <summary>Over the battle the end of a box leads back to the lobby; in the lobby the overlay just goes.</summary>
    private void Finish()
    {
        Close();
        if (IsBattleScene()) AppMain.I?.GotoLobbyScene(true, false);
    }

    private static bool IsBattleScene() => Engine.HasCurrent && Engine.Current.Scenes.ActiveScene?.Name == SceneList.GAME;

    public override void Close()
    {
        Tween.KillAll(this);
        StopAllCoroutines();
        m_eState = eState.eEND;
        base.Close();
    }

    private void ClearSummary()
    {
        foreach (var kEntry in m_kSummaryEntries) GameObject.Destroy(kEntry);
        m_kSummaryEntries.Clear();
        m_bSummaryShown = false;
    }

    private void HidePanels()
    {
        View.RewardResource.GameObject.SetActive(false);
        View.RewardNormalUnit.GameObject.SetActive(false);
        View.RewardRareUnit.GameObject.SetActive(false);
        View.RewardEpicUnit.GameObject.SetActive(false);
    }

    private void ShowBox(GameObject kShown)
    {
        View.BoxIdle.SetActive(kShown == View.BoxIdle);
        View.BoxOpening.SetActive(kShown == View.BoxOpening);
        View.BoxOpened.SetActive(kShown == View.BoxOpened);
    }

    private static void SetPartSprite(GameObject kBox, string stChild, string stSprite)
    {
        var kImage = kBox.Transform.Find(stChild)?.GameObject.GetComponent<Image>();
        if (kImage != null) kImage.Sprite = AResManager.GetSprite(stSprite);
    }
}
