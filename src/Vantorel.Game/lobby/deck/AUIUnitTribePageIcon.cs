/*
 * An icon gets its place and table row from Init, which draws the fixed art and then calls Reset
 * for what depends on the player's unit: level, cards, greying and the level-up button. Reset can
 * be called again alone when those values change. A click means one of two things: while the slot
 * chooser is visible, a deck slot takes the chooser's unit; otherwise the info dialog opens for an
 * owned unit. OnClickLevelUp serves both the icon's own button and the dialog's, and ends in a
 * request to the server.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// One unit icon: in the collection (slot −1), in the deck bar (slot deck × 10 + slot) or in the slot chooser
/// (slot −9999, display only). Shows the unit, its level, its cards toward the next level and the marks for new,
/// in the deck and ready to level up. Optional parts of a layout are null.
/// </summary>
public sealed class AUIUnitTribePageIcon : AScreen<AUIUnitTribePageIcon.tagView>
{
    public sealed record tagView(Button Button, Image Icon, Image IconBack, Image LevelMark, Text TxtLevel, GameObject ObjNewIcon,
        GameObject ObjPartyIcon, AUIFillBar? FillBar = null, Text? TxtValue = null, Button? BtnLevelUp = null,
        Image? IconOutline = null, Text? TxtBattlePower = null, Animator? Wiggle = null);

    public const int SLOT_COLLECTION = -1;
    public const int SLOT_CHOOSER = -9999;
    public const string WIGGLE_STATE = "wiggle";

    /// <summary>
    /// Shared by all icons; the first Awake that finds it null loads it.
    /// </summary>
    private static AudioClip? ms_kAudioClipEquip;

    /// <summary>
    /// Holds deck and slot in one number: 23 is slot 3 of deck 2. Negative values are places
    /// outside the deck bar.
    /// </summary>
    public int m_iAbsDeckSlotNum = SLOT_COLLECTION;
    public string m_stUnitKey = string.Empty;
    public ICSVTable.tagValue[]? m_kUnitData;
    /// <summary>
    /// Set by Reset and checked in OnClickLevelUp, because that method can also be called from
    /// outside, where a disabled button wouldn't stop it.
    /// </summary>
    public bool m_bIgnoreUserEvent;

    public bool IsDeckSlot => m_iAbsDeckSlotNum >= 0;

    protected override void Awake()
    {
        ms_kAudioClipEquip ??= AResManager.LoadAudioClip("equip");
        View.Button.OnClick.AddListener(() => OnClickIcon(this));
        View.BtnLevelUp?.OnClick.AddListener(OnClickLevelUp);
    }

    public string GetUnitKey() => m_stUnitKey;

    public void InitMyUnit(int iAbsDeckSlotNum, AUserUnit kUnit) =>
        Init(iAbsDeckSlotNum, kUnit.GetTableData(), false, false, kUnit.m_bNew);

    public void Init(int iAbsDeckSlotNum, ICSVTable.tagValue[]? kRow, bool bHideIcon, bool bIgnoreEventTrigger, bool bNewUnit)
    {
        m_iAbsDeckSlotNum = iAbsDeckSlotNum;
        m_kUnitData = kRow;
        var v = View;
        // For an owned unit this is provisional: Reset overwrites it with the unit's own flag. The
        // argument stands only when the player has no such unit.
        v.ObjNewIcon.SetActive(bNewUnit);
        if (kRow != null)
        {
            v.IconBack.GameObject.SetActive(true);
            v.LevelMark.GameObject.SetActive(true);
            v.Icon.GameObject.SetActive(true);
            m_stUnitKey = kRow.GetStr(TblUnit.s_Key);
            v.Icon.Sprite = AResManager.GetUnitIconSprite(m_stUnitKey);
            var iTier = kRow.GetInt(TblUnit.i_Tier);
            var kBack = AResManager.GetUnitIconBackPerTribe(AResManager.GetUnitTribeENum(kRow.GetStr(TblUnit.s_Tribe)));
            if (kBack != null) v.IconBack.Sprite = kBack;
            if (v.IconOutline != null)
            {
                v.IconOutline.GameObject.SetActive(true);
                v.IconOutline.Sprite = AResManager.GetUnitIconOutlinePerTier(iTier);
            }
            var kMark = AResManager.GetUnitLevelMarkPerTier(iTier);
            if (kMark != null) v.LevelMark.Sprite = kMark;
            // Runs last because it needs the row, key and slot number stored above.
            Reset(bIgnoreEventTrigger);
            return;
        }

        // an empty deck slot
        m_stUnitKey = string.Empty;
        v.IconBack.GameObject.SetActive(false);
        if (v.BtnLevelUp != null)
        {
            v.BtnLevelUp.GameObject.SetActive(false);
            v.IconOutline?.GameObject.SetActive(false);
        }
        if (v.TxtValue != null) v.TxtValue.Value = string.Empty;
        v.FillBar?.SetAmount(0f, false);
        if (bHideIcon)
        {
            v.Icon.GameObject.SetActive(false);
            // An empty slot never reaches Reset from here, so it has to start its own wiggle to
            // show that it can take a unit.
            if (IsDeckSlot) SetWiggle();
        }
        else
        {
            v.Icon.Material = Material.GreyScale;
        }
        if (v.TxtBattlePower != null) v.TxtBattlePower.Value = string.Empty;
        v.LevelMark.GameObject.SetActive(false);
        v.ObjPartyIcon.SetActive(false);
    }

    public void Reset(bool bIgnoreEventTrigger)
    {
        var v = View;
        // Hidden before any check, so it comes back only when the conditions below hold, and stays
        // hidden for an empty slot.
        v.BtnLevelUp?.GameObject.SetActive(false);
        if (m_kUnitData == null) return;
        var kUnit = AUserData.HasInstance ? AUserData.I.GetUnit(m_stUnitKey) : null;
        var iCount = kUnit?.m_iCount ?? 0;
        // A unit the player doesn't own counts as level 1, which gives its battle power a value
        // although its level text is left blank.
        var iLevel = kUnit?.m_iLevel ?? 1;
        if (kUnit != null) v.ObjNewIcon.SetActive(kUnit.m_bNew);

        m_bIgnoreUserEvent = bIgnoreEventTrigger;
        v.Button.Interactable = !bIgnoreEventTrigger;
        v.Icon.RaycastTarget = !bIgnoreEventTrigger;
        if (v.TxtBattlePower != null) v.TxtBattlePower.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", AUserUnit.GetBattlePower(m_kUnitData, iLevel));

        if (iLevel + 1 < UnitFormulas.MaxLevel)
        {
            AUserUnit.GetLevelUpRes(m_stUnitKey, iLevel, out var iNeedCards, out _);
            if (kUnit != null)
            {
                // The bound of -98 lets through deck slots and the collection (-1) but not the
                // chooser (-9999), which never offers a level-up. Coins aren't checked until the
                // click.
                if (v.BtnLevelUp != null && m_iAbsDeckSlotNum >= -98 && iCount >= iNeedCards) v.BtnLevelUp.GameObject.SetActive(true);
                if (v.TxtValue != null) v.TxtValue.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", iCount, iNeedCards);
                v.FillBar?.SetAmount(iCount, iNeedCards, false);
                v.TxtLevel.Value = iLevel.ToString(CultureInfo.InvariantCulture);
                // The same icon can be given another unit or be reset after its unit is gained, so
                // the grey material has to be taken off explicitly.
                v.Icon.Material = null;
                v.IconBack.Material = null;
                v.IconOutline?.GameObject.SetActive(true);
            }
            else
            {
                if (v.TxtValue != null) v.TxtValue.Value = string.Empty;
                v.FillBar?.SetAmount(0f, false);
                v.TxtLevel.Value = string.Empty;
                v.Icon.Material = Material.GreyScale;
                v.IconBack.Material = Material.GreyScale;
                v.IconOutline?.GameObject.SetActive(false);
            }
        }
        else
        {
            if (v.TxtValue != null) v.TxtValue.Value = string.Format(CultureInfo.InvariantCulture, "{0}/MAX", iCount);
            v.FillBar?.SetAmount(1f, true);
            v.TxtLevel.Value = iLevel.ToString(CultureInfo.InvariantCulture);
            v.Icon.Material = null;
            v.IconBack.Material = null;
        }

        if (IsDeckSlot)
        {
            // Deck slots never carry the mark, since their place already says it. Elsewhere it is
            // left as SetPartyMarkVisible last set it.
            v.ObjPartyIcon.SetActive(false);
            SetWiggle();
        }
    }

    public void SetPartyMarkVisible(bool bVisible) => View.ObjPartyIcon.SetActive(bVisible);

    /// <summary>Deck-slot icons wiggle while the slot chooser waits for a slot, and stand still otherwise.</summary>
    private void SetWiggle()
    {
        // The animation may stop in mid-swing, so the rotation is put back to zero before it is
        // switched on or off.
        Transform.LocalRotation = 0f;
        var kWiggle = View.Wiggle;
        if (kWiggle == null) return;
        // Visibility is read only at this moment, so icons must be reset after the chooser appears
        // or disappears to start or stop moving.
        var bOn = AUISelectDeckSlot.I?.IsVisible() ?? false;
        kWiggle.Enabled = bOn;
        if (bOn) kWiggle.Play(WIGGLE_STATE);
    }

    public void OnClickIcon(AUIUnitTribePageIcon kCaller)
    {
        var kChooser = AUISelectDeckSlot.I;
        if (kChooser != null && kChooser.IsVisible())
        {
            // While the chooser waits, clicks outside the deck bar are swallowed and don't open
            // the info dialog.
            if (!IsDeckSlot) return;
            var stKey = kChooser.GetUnitIcon()?.GetUnitKey() ?? string.Empty;
            if (stKey.Length == 0 || !AUserData.HasInstance) return;
            // Slot number 23 splits into deck 2 and slot 3. If the change is refused, the chooser
            // stays visible and another slot can be tried.
            if (!AUserData.I.SetDeckSlotUnit(m_iAbsDeckSlotNum / 10, m_iAbsDeckSlotNum % 10, stKey, true)) return;
            AppMain.I?.PlaySound(ms_kAudioClipEquip, 3);
            // Must come before the deck icons are reset: SetWiggle asks whether the chooser is
            // visible, and would keep them moving.
            kChooser.SetVisible(false);
            AUIUnitDeck.I?.CurrentUnitDeck?.ResetDeckIcons();
            return;
        }
        if (m_kUnitData == null || m_stUnitKey.Length == 0) return;
        // Units the player doesn't own don't react to a click.
        if (!AUserData.HasInstance || AUserData.I.GetUnit(m_stUnitKey) == null) return;
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        AUIUnitInfoDlg.I?.Init(m_stUnitKey);
    }

    public void OnClickLevelUp()
    {
        if (m_bIgnoreUserEvent || !AUserData.HasInstance) return;
        var kUser = AUserData.I;
        var kUnit = kUser.GetUnit(m_stUnitKey);
        if (kUnit == null) return;
        kUnit.ResetNew(false);
        View.ObjNewIcon.SetActive(false);
        AUserUnit.GetLevelUpRes(m_stUnitKey, kUnit.m_iLevel, out var iNeedCards, out var iNeedCoins);
        // Too few cards ends the click silently, while too few coins leads to a message with the
        // way to the shop. Cards are checked first, so that message appears only when coins alone
        // are missing.
        if (kUnit.m_iCount < iNeedCards) return;
        if (kUser.GameMoney < iNeedCoins)
        {
            AppMain.I?.ShowMessageBox_OUT_OF_COIN(AppMain.OpenCoinShop);
            return;
        }
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        // Asks for the next level, so a level 4 unit sends 5, along with the card count and coins
        // held now. Level, cards and coins are not changed here.
        ANetManager.I?.Send_cli_LEVELUP_REQ(m_stUnitKey, kUnit.m_iLevel + 1, kUnit.m_iCount, kUser.GameMoney);
    }
}
