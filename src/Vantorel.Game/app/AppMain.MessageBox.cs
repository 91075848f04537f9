using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

// Message boxes, popups and toasts: every modal question and short notice of the game goes through here. Boxes
// stack (the back key answers the newest one "no"); popups and toasts end by time alone. All three come from the
// object pool and are placed under the current screen's message root.
public sealed partial class AppMain
{
    /// <summary>The open message boxes, oldest first.</summary>
    public readonly List<AMessageBox> m_kMsgBoxStack = new();

    private readonly List<AMessageBox> m_kBoxScan = new();

    /// <summary>Where boxes go now: under the lobby screen, else the battle screen, else the loading screen.</summary>
    public static Transform? GetScreenRoot() => AMessageRoot.Current();

    private static AObjectPool Pool()
    {
        AMessageBoxBuilder.RegisterPrefabs();
        return AObjectPool.I ?? new GameObject("ObjectPool").AddComponent<AObjectPool>();
    }

    /// <summary>Places a pooled object over the current screen, filling it; a box is pushed onto the stack. With no
    /// screen to hold it, the object goes straight back to the pool and nothing is shown.</summary>
    public void ShowMessageBox(GameObject kObject, AMessageBox? kBox)
    {
        var kRoot = GetScreenRoot();
        if (kRoot == null)
        {
            Pool().ReturnObject(kObject);
            return;
        }
        kObject.Transform.SetParent(kRoot, false);
        kObject.Transform.LocalScale = System.Numerics.Vector3.One;
        kObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var kRect = kObject.GetComponent<RectTransform>();
        if (kRect != null)
        {
            kRect.Stretch();
            kRect.OffsetMin = System.Numerics.Vector2.Zero;
            kRect.OffsetMax = System.Numerics.Vector2.Zero;
        }
        kObject.Transform.SetAsLastSibling();
        kObject.SetActive(true);
        if (kBox != null)
        {
            m_kMsgBoxStack.Remove(kBox);
            m_kMsgBoxStack.Add(kBox);
        }
    }

    /// <summary>True when there is no screen to show a box on, or a box of this type and key is already up.</summary>
    public bool isDuplicateMessageBox(eMessageBoxType eType, string stTextKey)
    {
        var kRoot = GetScreenRoot();
        if (kRoot == null) return true;
        m_kBoxScan.Clear();
        kRoot.GameObject.GetComponentsInChildren(false, m_kBoxScan);
        foreach (var kBox in m_kBoxScan)
            if (kBox.m_eType == eType && string.Equals(kBox.m_stTextKey, stTextKey, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The back key: answers the newest open box as cancelled. False when no box is open.</summary>
    public bool CloseMessageBox()
    {
        PruneMessageBoxes();
        if (m_kMsgBoxStack.Count == 0) return false;
        m_kMsgBoxStack[^1].OnClickCancel();
        return true;
    }

    /// <summary>Takes an answered box off the stack, hides it and returns it to the pool.</summary>
    public void CloseMessageBox(AMessageBox kBox)
    {
        bool bWasOpen = m_kMsgBoxStack.Remove(kBox);
        if (kBox.IsDestroyed || (!bWasOpen && !kBox.GameObject.ActiveSelf)) return;
        kBox.GameObject.SetActive(false);
        Pool().ReturnObject(kBox.GameObject);
    }

    public bool HasOpenMessageBox()
    {
        PruneMessageBoxes();
        return m_kMsgBoxStack.Count > 0;
    }

    // a scene change destroys the boxes that were up with the screen that held them
    private void PruneMessageBoxes() => m_kMsgBoxStack.RemoveAll(k => k.IsDestroyed || !k.GameObject.ActiveInHierarchy);

    /// <summary>Shows a pooled box set up by <see cref="AMessageBox.Init"/>; nothing (and no box) without a screen.</summary>
    public AMessageBox? ShowMessageBox(eMessageBoxType eType, string stTextKey, bool bShowTitle, Action<int>? fpCallBack)
    {
        var kBox = Pool().GetObject<AMessageBox>(AMessageBox.PREFAB);
        if (kBox == null) return null;
        kBox.Init(eType, stTextKey, bShowTitle, fpCallBack);
        ShowMessageBox(kBox.GameObject, kBox);
        return kBox.GameObject.ActiveInHierarchy ? kBox : null;
    }

    private AMessageBox? ShowUniqueBox(eMessageBoxType eType, string stTextKey, bool bShowTitle, Action<int>? fpCallBack,
        string? stDuplicateKey = null)
    {
        if (isDuplicateMessageBox(eType, stDuplicateKey ?? stTextKey)) return null;
        return ShowMessageBox(eType, stTextKey, bShowTitle, fpCallBack);
    }

    // ---- the boxes ----------------------------------------------------------------------

    public AMessageBox? ShowMessageBox_APP_UPDATE(bool bForce, Action<int>? fpCallBack) =>
        ShowUniqueBox(bForce ? eMessageBoxType.eMB_CONFIRM : eMessageBoxType.eMB_YES_NO, "goto_market", false, fpCallBack);

    /// <summary>Asks whether to leave the battle; practice has no loss to warn of, only the run that ends. A battle
    /// against the computer stands still while the player decides, as the pause panel holds it (an online battle
    /// cannot: the other player's clock runs on); over the pause panel it is already still.</summary>
    public AMessageBox? ShowMessageBox_RU_GIVE_UP()
    {
        var bHold = !AUIPausePanel.IsShown && AUIPausePanel.CanPause() && !isDuplicateMessageBox(eMessageBoxType.eMB_YES_NO, "RU_GIVE_UP");
        var fHeld = Time.TimeScale;
        var kBox = ShowUniqueBox(eMessageBoxType.eMB_YES_NO, IsPraticeMode() ? "RU_GIVE_UP_PRATICE" : "RU_GIVE_UP", false, i =>
        {
            // given back before leaving too, or the lobby would open frozen
            if (bHold) Time.TimeScale = fHeld;
            if (i == 1) giveupGame(1);
        }, "RU_GIVE_UP");
        if (kBox != null && bHold) Time.TimeScale = 0f;
        return kBox;
    }

    public AMessageBox? ShowMessageBox_QUIT() =>
        ShowUniqueBox(eMessageBoxType.eMB_YES_NO, "RU_QUIT", false, i => { if (i == 1) quitGame(1); });

    /// <summary>Says rubies are short and where they come from: the shop sells none, so it does not send the player
    /// there.</summary>
    public AMessageBox? ShowMessageBox_OUT_OF_RUBY() => ShowMessageBox(eMessageBoxType.eMB_CONFIRM, "OUT_OF_RUBY", false, null);

    /// <summary>The ruby counter's "+": where rubies come from, the shop having none to sell.</summary>
    public AMessageBox? ShowMessageBox_RUBY_SOURCES() => ShowUniqueBox(eMessageBoxType.eMB_CONFIRM, "RUBY_SOURCES", true, null);

    public AMessageBox? ShowMessageBox_OUT_OF_COIN(Action? fpOpenShop = null) =>
        ShowMessageBox(eMessageBoxType.eMB_YES_NO, "OUT_OF_COIN_TO_SHOP", false, i => { if (i == 1) (fpOpenShop ?? OpenCoinShop)?.Invoke(); });

    /// <summary>What opens the ruby and coin shops from these boxes; the lobby sets them while it is up.</summary>
    public static Action? OpenRubyShop { get; set; }
    public static Action? OpenCoinShop { get; set; }

    /// <summary>"Yes" tries again with the waiting circle (and this box again if that fails too), "no" quits.</summary>
    public AMessageBox? ShowMessageBox_SERVER_DISCONNECT() =>
        ShowUniqueBox(eMessageBoxType.eMB_YES_NO, "SERVER_DISCONNECT", true, i =>
        {
            if (i == 1) StartReconnect();
            else quitGame(1);
        });

    /// <summary>The no-network box; its button quits. The reason is logged and shown under the text, so a player
    /// stuck here knows what failed (an unreachable host, a damaged package, a configuration that does not parse).</summary>
    public AMessageBox? ShowMessageBox_INTERNET_NOT_CONNECTED(string stErrMsg)
    {
        if (stErrMsg.Length > 0) TODebug.LogWarning("No network: " + stErrMsg);
        var kBox = ShowUniqueBox(eMessageBoxType.eMB_CONFIRM, "CHECK_NETWORK", false, i => { if (i == 1) quitGame(1); });
        if (kBox != null && stErrMsg.Length > 0) kBox.m_kTextMessage.Value += "\n\n" + ShortReason(stErrMsg);
        return kBox;
    }

    /// <summary>The server cannot be reached: "yes" tries again, "no" quits.</summary>
    public AMessageBox? ShowMessageBox_RETRY_OR_QUIT(Action fpRetry) =>
        ShowUniqueBox(eMessageBoxType.eMB_YES_NO, "SERVER_UNREACHABLE", true, i =>
        {
            if (i == 1) fpRetry();
            else quitGame(1);
        });

    /// <summary>The store page could not be opened: the address is shown so the player can go there.</summary>
    public AMessageBox? ShowMessageBox_MARKET_ADDRESS(string stUrl)
    {
        var kBox = ShowMessageBox(eMessageBoxType.eMB_CONFIRM, "goto_market_address", false, i => { if (i == 1) quitGame(1); });
        if (kBox != null) kBox.m_kTextMessage.Value += "\n\n" + stUrl;
        return kBox;
    }

    private static string ShortReason(string st) => st.Length <= 240 ? st : st[..240] + "…";

    public AMessageBox? ShowMessageBox_CONFIRM_AND_QUIT(string stTextKey) =>
        ShowUniqueBox(eMessageBoxType.eMB_CONFIRM, stTextKey, false, i => { if (i == 1) quitGame(1); });

    public AMessageBox? ShowMessageBox_MARKET_ERROR(string stMessage) =>
        ShowUniqueBox(eMessageBoxType.eMB_CONFIRM, stMessage, false, i => { if (i == 1) quitGame(1); }, "MARKET_LOGIN_ERROR");

    /// <summary>Asks before a rewarded ad; <paramref name="fpShowAd"/> plays it for the lobby's ad box.</summary>
    public AMessageBox? ShowMessageBox_CONFIRM_AD_BOX(string stTextKey, Action? fpShowAd) =>
        ShowUniqueBox(eMessageBoxType.eMB_OK_CANCEL, stTextKey, false, i => { if (i == 1) fpShowAd?.Invoke(); });

    void IBattleShell.ShowMessageBox_RU_GIVE_UP() => ShowMessageBox_RU_GIVE_UP();

    void IBattleShell.ShowToast(string stTextKey) => ShowToast(stTextKey);

    // ---- popups and toasts --------------------------------------------------------------

    public AMessagePopup? ShowMessagePopup(string stTextID, float fShowTime)
    {
        var kPopup = Pool().GetObject<AMessagePopup>(AMessagePopup.PREFAB);
        if (kPopup == null) return null;
        kPopup.Init(stTextID, fShowTime);
        ShowMessageBox(kPopup.GameObject, null);
        // placed or already back in the pool: only a shown popup waits for its time
        if (!kPopup.GameObject.ActiveInHierarchy) return null;
        AObjectPool.I?.ReturnObject(kPopup.GameObject, kPopup.ShowTime);
        return kPopup;
    }

    public void ShowMessagePopup_SKILL_LEVEL_UP()
    {
        LevelUpSound();
        ShowMessagePopup("SKILL_LEVEL_UP", 2f);
    }

    public void ShowMessagePopup_OUT_OF_CARD() => ShowMessagePopup("OUT_OF_CARDS", 1f);

    public AToastMessage? ShowToast(string stTextID)
    {
        var kPool = Pool();
        var kToast = kPool.GetObject<AToastMessage>(AToastMessage.PREFAB);
        if (kToast == null) return null;
        kToast.Init(stTextID);
        ShowMessageBox(kToast.GameObject, null);
        if (!kToast.GameObject.ActiveInHierarchy) return null;
        kPool.ReturnObject(kToast.GameObject, AToastMessage.SHOW_SEC);
        return kToast;
    }
}
