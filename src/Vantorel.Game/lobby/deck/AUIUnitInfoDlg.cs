/*
 * Init fills the dialog from a unit's table row and from the player's own copy of it, then opens
 * the popup; Reset runs Init again when the shown unit changes while the dialog is open. The unit
 * key and row that Init stores are what the button handlers act on later. Little is changed here
 * directly: placing a unit goes on in the slot chooser and levelling up in the unit's collection
 * icon, while release edits the selected deck itself.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The unit info dialog: the unit's stats at its level and what the next level adds, its cards toward that level,
/// the level-up with its coin price, and the buttons that put it into the current deck or take it out.
/// </summary>
public sealed class AUIUnitInfoDlg : APopup<AUIUnitInfoDlg.tagView>
{
    public sealed record tagView(
        AUIFillBar FillBar, Image LevelMark, Text TxtLevel, Text TxtValue,
        Button BtnSet, Button BtnRelease, Button BtnLevelUp, Button BtnClose,
        Text TxtName, Text TxtTribe, Image TribeBar, Text TxtPower, Text TxtRank,
        Text TxtHP, Text TxtHPPlus, Text TxtDamage, Text TxtDamagePlus, Text TxtAtkRange,
        GameObject ImgAirAtkYes, GameObject ImgSplash, Text TxtCost, Text TxtLevelUpCost, GameObject ObjHaveNoMessage,
        ARTT_Char Preview);

    private static readonly Color COST_OK = Color.FromBytes(0xFF, 0xE0, 0x40);
    /// <summary>
    /// Also the colour when the unit isn't owned or is at the top level, not only when coins are
    /// short.
    /// </summary>
    private static readonly Color COST_SHORT = Color.FromBytes(0xFF, 0x50, 0x48);

    private static AUIUnitInfoDlg? ms_kInstance;

    public static AUIUnitInfoDlg? I => ms_kInstance;

    public ICSVTable.tagValue[]? m_kUnitData;
    public string m_stUnitKey = string.Empty;

    protected override void Awake()
    {
        ms_kInstance = this;
        View.BtnSet.OnClick.AddListener(OnClickButtonDispose);
        View.BtnRelease.OnClick.AddListener(OnClickButtonRelease);
        View.BtnLevelUp.OnClick.AddListener(OnClickButtonLevelUp);
        View.BtnClose.OnClick.AddListener(OnClickButtonCloseDlg);
    }

    protected override void OnDestroy()
    {
        // A newer dialog may already have taken the static reference in its Awake, so only the
        // current holder clears it.
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    public void Init(string stUnitKey)
    {
        m_stUnitKey = stUnitKey;
        var kRow = AResManager.GetUnitData(stUnitKey);
        m_kUnitData = kRow;
        // With no table row the view keeps its old content and the dialog isn't opened, but the
        // key and the null row are already stored, so OnClickButtonDispose does nothing.
        if (kRow == null) return;
        var v = View;
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        var kUnit = kUser?.GetUnit(stUnitKey);
        int iLevel = 0, iCount = 0;
        if (kUnit != null)
        {
            kUnit.ResetNew(false);
            // The collection icon reads the unit's new flag again in its own Reset, so the flag
            // has to be reset first.
            AUIUnitDeck.I?.GetTribePageIcon(stUnitKey)?.Reset(false);
            v.BtnSet.Interactable = true;
            v.ObjHaveNoMessage.SetActive(false);
            iLevel = kUnit.m_iLevel;
            iCount = kUnit.m_iCount;
        }
        else
        {
            v.BtnSet.Interactable = false;
            v.ObjHaveNoMessage.SetActive(true);
        }
        // Without user data the lookup gives null, which counts as not in the deck and hides the
        // button.
        v.BtnRelease.GameObject.SetActive(kUser?.IsEquipInCurrentDeck(stUnitKey) ?? false);

        var iTier = kRow.GetInt(TblUnit.i_Tier);
        v.TxtName.Value = AResManager.GetLocalUnitName(kRow);
        v.TxtRank.Value = AResManager.GetRankText(iTier);
        v.TxtRank.Color = AppMain.I?.GetRankColor(iTier) ?? Color.White;
        var stTribe = kRow.GetStr(TblUnit.s_Tribe);
        v.TxtTribe.Value = AResManager.GetLocalText(stTribe);
        v.TribeBar.Color = AppMain.I?.GetTribeColor(stTribe) ?? Color.White;

        var iStatLevel = iLevel;
        var iHP = AUserUnit.GetHP(kRow, iStatLevel);
        v.TxtHP.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iHP);
        // The gain is the next level's value less this one's: 500 HP now and 550 at the next level
        // shows "+50".
        v.TxtHPPlus.Value = string.Format(CultureInfo.InvariantCulture, "+{0}", AUserUnit.GetHP(kRow, iStatLevel + 1) - iHP);
        var fDps = AUserUnit.GetDamagePerSec(kRow, iStatLevel);
        v.TxtDamage.Value = string.Format(CultureInfo.InvariantCulture, "{0:F1}", fDps);
        // The difference is taken before rounding, so the shown figures needn't add up: 10.04 now
        // and 11.96 next reads "10.0" and "+1.9", though the next level will read "12.0".
        v.TxtDamagePlus.Value = string.Format(CultureInfo.InvariantCulture, "+{0:F1}", AUserUnit.GetDamagePerSec(kRow, iStatLevel + 1) - fDps);
        v.TxtAtkRange.Value = AResManager.GetLocalText(AResManager.GetAttackRangeId(kRow.GetFloat(TblUnit.f_ATK_RANGE)));
        v.TxtPower.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", AUserUnit.GetBattlePower(kRow, iStatLevel));
        v.ImgAirAtkYes.SetActive(kRow.GetInt(TblUnit.i_AirAttack) > 0);
        v.ImgSplash.SetActive(kRow.GetFloat(TblUnit.f_Splash) > 0);

        AUserUnit.GetLevelUpRes(stUnitKey, iLevel, out var iNeedCards, out var iNeedCoins);
        // At the top level the card and coin needs fetched above are not shown; the texts say MAX
        // and the bar is full.
        var bTop = iLevel >= UnitFormulas.MaxLevel;
        var kMark = AResManager.GetUnitLevelMarkPerTier(iTier);
        if (kMark != null) v.LevelMark.Sprite = kMark;
        v.TxtLevel.Value = iLevel.ToString(CultureInfo.InvariantCulture);
        v.TxtValue.Value = bTop ? string.Format(CultureInfo.InvariantCulture, "{0}/MAX", iCount) : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", iCount, iNeedCards);
        // The cast keeps the fraction, so 3 cards of 10 give 0.3 where integer division would give
        // 0. Max keeps a need of zero from dividing by zero.
        v.FillBar.SetAmount(bTop ? 1f : (float)iCount / Math.Max(1, iNeedCards), false);
        v.TxtCost.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kRow.GetInt(TblUnit.i_Cost));
        v.TxtLevelUpCost.Value = bTop ? "MAX" : string.Format(CultureInfo.InvariantCulture, "{0:N0}", iNeedCoins);

        // A unit found means the user data was found too, which is why kUser can't be null here.
        // Coins decide the colour and cards decide the button: enough coins with too few cards
        // shows the normal colour over a disabled button.
        if (kUnit != null && !bTop && kUser!.GameMoney >= iNeedCoins)
        {
            v.TxtLevelUpCost.Color = COST_OK;
            v.BtnLevelUp.Interactable = iCount >= iNeedCards;
        }
        else
        {
            v.TxtLevelUpCost.Color = COST_SHORT;
            v.BtnLevelUp.Interactable = false;
        }

        v.Preview.ResetCharacter(kRow);
        // Reset comes through here with the dialog already open, and it must not be opened a
        // second time.
        if (!IsOpen) Open();
    }

    /// <summary>A change of the unit's cards or level while its dialog is open shows the new values.</summary>
    public void Reset(string stUnitKey)
    {
        if (IsOpen && stUnitKey == m_stUnitKey) Init(stUnitKey);
    }

    public void OnClickButtonDispose()
    {
        if (m_kUnitData == null) return;
        // This only hands the row to the chooser. The deck changes later, when a deck slot icon is
        // clicked while the chooser is visible.
        AUISelectDeckSlot.I?.Init(m_kUnitData);
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        Close();
    }

    public void OnClickButtonRelease()
    {
        if (AUserData.HasInstance)
        {
            var kUser = AUserData.I;
            var kDeck = kUser.GetSelectedDeckUnits();
            for (var i = 0; i < kDeck.Length; i++)
            {
                // An empty slot gives null here, which differs from the key and is skipped.
                if (kDeck[i]?.m_stKey != m_stUnitKey) continue;
                // Storing an empty key empties the slot. The loop stops at the first match, and
                // the deck icons are redrawn afterwards from the changed deck.
                kUser.SetDeckSlotUnit(kUser.DeckNum, i, string.Empty, true);
                break;
            }
            AUIUnitDeck.I?.CurrentUnitDeck?.ResetDeckIcons();
        }
        Close();
    }

    /// <summary>
    /// The collection icon checks cards and coins and sends the request; without that icon the
    /// click does nothing. The dialog stays open, so Reset can show the new values.
    /// </summary>
    public void OnClickButtonLevelUp() => AUIUnitDeck.I?.GetTribePageIcon(m_stUnitKey)?.OnClickLevelUp();

    public void OnClickButtonCloseDlg()
    {
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        Close();
    }

    public override void Close()
    {
        base.Close();
        View.Preview.SetVisible(false);
    }
}
