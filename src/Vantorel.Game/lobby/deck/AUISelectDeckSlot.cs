/*
 * Keeps one unit on show while the player picks a deck slot for it. The info dialog calls Init
 * with the unit's table row, and OnClickClose ends the choice. Both refresh the deck bar, and
 * SetVisible keeps the popup stack in step with the panel.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The slot chooser: it holds the unit the player wants in the deck until a deck slot is tapped; meanwhile
/// the deck-slot icons wiggle.</summary>
public sealed class AUISelectDeckSlot : AScreen<AUISelectDeckSlot.tagView>, IBackButtonTarget
{
    public sealed record tagView(AUIUnitTribePageIcon UnitIcon, Button BtnClose);

    private static AUISelectDeckSlot? ms_kInstance;

    public static AUISelectDeckSlot? I => ms_kInstance;

    protected override void Awake()
    {
        ms_kInstance = this;
        View.BtnClose.OnClick.AddListener(OnClickClose);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
        APopupStack.Remove(this);
    }

    public void Init(ICSVTable.tagValue[] kRow)
    {
        View.UnitIcon.Init(AUIUnitTribePageIcon.SLOT_CHOOSER, kRow, false, true, false);
        // Shown before the deck icons are reset, so code reading IsVisible during that pass sees
        // true; OnClickClose likewise hides first.
        SetVisible(true);
        AUIUnitDeck.I?.CurrentUnitDeck?.ResetDeckIcons();
    }

    public AUIUnitTribePageIcon? GetUnitIcon() => View.UnitIcon;

    public bool IsVisible() => GameObject.ActiveSelf;

    public void SetVisible(bool bVisible)
    {
        GameObject.SetActive(bVisible);
        if (bVisible) APopupStack.Push(this);
        else APopupStack.Remove(this);
    }

    public void OnClickClose()
    {
        SetVisible(false);
        AUIUnitDeck.I?.CurrentUnitDeck?.ResetDeckIcons();
    }

    public override bool OnBackButton()
    {
        // False when hidden leaves the key unhandled.
        if (!IsVisible()) return false;
        OnClickClose();
        return true;
    }
}
