/*
 * Runs the friendly-battle panel on top of the state held in AFriendlyMatch. Button clicks are
 * passed to that class, and its Changed event leads back to Refresh, which picks the page and
 * texts from the current state, while Failed brings a message box. The panel itself remembers
 * which idle page is up and how long the copy button confirms a copy. Update handles what passes
 * with time alone: the code's countdown and the end of that confirmation.
 */
using System.Globalization;
using Vantorel.Platform.Device;

namespace Vantorel.Game;

/// <summary>
/// "Battle a friend": create a room and read its code out, or type a friend's code in. The panel shows the
/// friendly match's state (waiting, the friend found, a rematch asked for) and its failures as message boxes;
/// closing it leaves the room.
/// </summary>
public sealed class AUIFriendly : APopup<AUIFriendlyView>
{
    private static AUIFriendly? ms_kInstance;

    public static AUIFriendly? I => ms_kInstance;

    /// <summary>
    /// Chooses between the two eIDLE pages: false shows create or join, true the code entry. The
    /// match state cannot tell them apart.
    /// </summary>
    private bool m_bEntry;
    /// <summary>
    /// Seconds the copy button still reads as copied; zero or less means its normal label.
    /// </summary>
    private float m_fCopiedFor;

    protected override void Awake()
    {
        ms_kInstance = this;
        var v = View;
        v.BtnCreate.OnClick.AddListener(OnClickCreate);
        v.BtnJoin.OnClick.AddListener(OnClickJoin);
        v.BtnJoinCode.OnClick.AddListener(OnClickJoinCode);
        v.BtnCopy.OnClick.AddListener(OnClickCopy);
        v.BtnClose.OnClick.AddListener(OnClickClose);
        // Codes are upper-cased when editing ends, so "ab3" becomes "AB3". The invariant form
        // keeps a Turkish locale from turning "i" into a dotted capital, and writing without
        // notify raises no further input event.
        v.InputCode.OnEndEdit.AddListener(_ => v.InputCode.SetTextWithoutNotify(v.InputCode.Text.ToUpperInvariant()));
        // These events are static and would keep a destroyed panel referenced, so each
        // subscription here needs its removal in OnDestroy.
        AFriendlyMatch.Changed += Refresh;
        AFriendlyMatch.Failed += OnFailed;
    }

    /// <summary>The lobby is up again.</summary>
    public void OnLobbyStart()
    {
        // back from a friendly battle: a rematch asked for (or already agreed) waits here; without one, the room is left
        if (AFriendlyMatch.State == AFriendlyMatch.eState.eREMATCH || AFriendlyMatch.IsBattlePending) Show();
        else if (AFriendlyMatch.State == AFriendlyMatch.eState.eMATCHED) AFriendlyMatch.Leave();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        AFriendlyMatch.Changed -= Refresh;
        AFriendlyMatch.Failed -= OnFailed;
        // Cleared only while it still points here, since a newer panel's Awake may already have
        // replaced it.
        if (ms_kInstance == this) ms_kInstance = null;
    }

    public void Show()
    {
        // Reset before Refresh reads it, so the panel opens on the choice page when idle, whatever
        // was showing last time.
        m_bEntry = false;
        View.InputCode.SetTextWithoutNotify(string.Empty);
        Open();
        Refresh();
    }

    public void OnClickCreate()
    {
        AppMain.I?.ButtonSound();
        AFriendlyMatch.Create();
    }

    public void OnClickJoin()
    {
        AppMain.I?.ButtonSound();
        // Only the local page changes, not the match state, so Refresh is called by hand.
        m_bEntry = true;
        Refresh();
    }

    public void OnClickJoinCode()
    {
        AppMain.I?.ButtonSound();
        // A refusal with an empty error text passes silently; only a non-empty one opens a box.
        if (!AFriendlyMatch.Join(View.InputCode.Text, out var stError) && stError.Length > 0)
            AppMain.I?.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, stError, false, null);
    }

    public void OnClickCopy()
    {
        AppMain.I?.ButtonSound();
        SystemClipboard.SetText(AFriendlyMatch.Code);
        m_fCopiedFor = 1.5f;
        Refresh();
    }

    public void OnClickClose()
    {
        AppMain.I?.ButtonSound();
        Close();
    }

    /// <summary>
    /// Closing in eREMATCH also leaves, which gives up the rematch being waited for.
    /// </summary>
    public override void Close()
    {
        // a room still being set up goes with the panel; a battle already matched is the match flow's to load
        if (AFriendlyMatch.State != AFriendlyMatch.eState.eMATCHED) AFriendlyMatch.Leave();
        base.Close();
    }

    private void OnFailed(string stKey)
    {
        // After a failed join the entry page stays up for another attempt, but a closed panel
        // forgets it.
        m_bEntry = m_bEntry && IsOpen;
        // With the panel closed and another scene running, the failure shows no box.
        if (IsOpen || AppMain.IsLobbyScene()) AppMain.I?.ShowMessageBox(eMessageBoxType.eMB_CONFIRM, stKey, false, null);
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // The timer is decremented inside the test, so Refresh runs once, on the frame it reaches
        // zero, and restores the label. Unscaled time keeps it independent of the game's time
        // scale.
        if (m_fCopiedFor > 0 && (m_fCopiedFor -= Vantorel.Platform.Engine.Current.Time.UnscaledDeltaTime) <= 0) Refresh();
        if (AFriendlyMatch.State == AFriendlyMatch.eState.eHOSTING) View.TxtValid.Value = ValidText();
    }

    private static string ValidText()
    {
        // Rounded up so that 0:00 appears only when no time is left: 89.2 seconds gives 90, shown
        // as 1:30, and 0.3 gives 0:01.
        var iLeft = (int)Math.Ceiling(AFriendlyMatch.CodeSecondsLeft);
        var stTime = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", iLeft / 60, iLeft % 60);
        return string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_friend_valid"), stTime);
    }

    private void Refresh()
    {
        // A raise already under way can still reach a handler that has just unsubscribed, so a
        // destroyed panel must not touch its view.
        if (IsDestroyed) return;
        var v = View;
        var eState = AFriendlyMatch.State;
        var bHosting = eState is AFriendlyMatch.eState.eCREATING or AFriendlyMatch.eState.eHOSTING;
        v.ObjHost.SetActive(bHosting);
        // The pattern groups as "eIDLE or eJOINING" and m_bEntry applies to both, so the entry
        // page stays up while a join is under way.
        v.ObjEntry.SetActive(m_bEntry && eState is AFriendlyMatch.eState.eIDLE or AFriendlyMatch.eState.eJOINING);
        v.ObjChoice.SetActive(eState == AFriendlyMatch.eState.eIDLE && !m_bEntry);
        v.TxtCode.Value = eState == AFriendlyMatch.eState.eHOSTING ? AFriendlyMatch.Code : "······";
        v.BtnCopy.GameObject.SetActive(eState == AFriendlyMatch.eState.eHOSTING);
        // The search includes inactive children because the line above may just have hidden the
        // button.
        if (v.BtnCopy.GameObject.GetComponentInChildren<Vantorel.Platform.UI.Text>(true) is { } kCopy)
            kCopy.Value = AResManager.GetLocalText(m_fCopiedFor > 0 ? "ui_friend_copied" : "ui_friend_copy");
        v.TxtValid.Value = eState == AFriendlyMatch.eState.eHOSTING ? ValidText() : string.Empty;
        // Disabled during eJOINING, when the entry page is still visible, so a second join cannot
        // be sent from it.
        v.BtnJoinCode.Interactable = eState == AFriendlyMatch.eState.eIDLE;
        v.ObjFriend.SetActive(eState is AFriendlyMatch.eState.eMATCHED or AFriendlyMatch.eState.eREMATCH);
        v.TxtFriend.Value = AFriendlyMatch.FriendName;
        // The guarded eREMATCH arm must precede the plain one, which covers the wait for an
        // answer. eIDLE and eCREATING fall through to the general note.
        v.TxtState.Value = eState switch
        {
            AFriendlyMatch.eState.eHOSTING or AFriendlyMatch.eState.eJOINING => AResManager.GetLocalText("ui_friend_waiting"),
            AFriendlyMatch.eState.eMATCHED => Format("ui_friend_found", AFriendlyMatch.FriendName),
            AFriendlyMatch.eState.eREMATCH when AFriendlyMatch.FriendWantsRematch => Format("ui_friend_wants_rematch", AFriendlyMatch.FriendName),
            AFriendlyMatch.eState.eREMATCH => Format("ui_friend_rematch_wait", AFriendlyMatch.FriendName),
            _ => AResManager.GetLocalText("ui_friend_note"),
        };
    }

    private static string Format(string stKey, string stName) =>
        string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText(stKey), stName);
}
