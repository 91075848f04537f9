/*
 * Shows and switches the account's chosen deck, whose number lives in AUserData.DeckNum rather
 * than here. A click goes through OnClickDeckNum to SelectDeck, which stores the number, restyles
 * the buttons and calls ResetDeckIcons, and that reads the number back to fill the slots and the
 * power text. ResetDeckIcons also moves the party marks in the collection of AUIUnitDeck.
 */
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The deck bar: three deck buttons, the five slots of the chosen deck and its total battle power.</summary>
public sealed class AUIMyUnitDeck : AScreen<AUIMyUnitDeck.tagView>
{
    /// <summary>Each deck button has a child "select" shown while it is the chosen deck.</summary>
    public sealed record tagView(AUIUnitTribePageIcon[] Icons, Button[] Buttons, Text TxtPower);

    private Color m_kSelectedButtonColor = Color.White;

    protected override void Awake()
    {
        // Sampled before SelectDeck first recolours the buttons; read later, it could pick up the
        // white of an unselected one.
        m_kSelectedButtonColor = View.Buttons[0].GetComponent<Image>()?.Color ?? Color.White;
        for (var i = 0; i < View.Buttons.Length; i++)
        {
            // A copy for each pass: a lambda over i itself would see its final value, so each
            // button would ask for a deck past the last.
            var iDeck = i;
            View.Buttons[i].OnClick.AddListener(() => OnClickDeckNum(iDeck));
        }
    }

    protected override void Start() => SelectDeck(AUserData.HasInstance ? AUserData.I.DeckNum : 0);

    public void SelectDeck(int iDeck)
    {
        if (AUserData.HasInstance) AUserData.I.DeckNum = iDeck;
        for (var i = 0; i < View.Buttons.Length; i++)
        {
            var kButton = View.Buttons[i];
            var bSelected = i == iDeck;
            kButton.Transform.Find("select")?.GameObject.SetActive(bSelected);
            kButton.Transform.LocalScale = bSelected ? System.Numerics.Vector3.One : new System.Numerics.Vector3(0.85f, 0.85f, 1f);
            var kImage = kButton.GetComponent<Image>();
            if (kImage != null) kImage.Color = bSelected ? m_kSelectedButtonColor : Color.White;
        }
        ResetDeckIcons();
    }

    public void OnClickDeckNum(int iDeck)
    {
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        SelectDeck(iDeck);
    }

    public void ResetDeckIcons()
    {
        var kDeckPage = AUIUnitDeck.I;
        // Wiped before the new marks are set, so a unit that left the deck loses its own.
        kDeckPage?.ClearPartyMarkAllTribePageIcons();
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        var iDeck = kUser.DeckNum;
        var kUnits = kUser.GetDeckUnits(iDeck);
        for (var i = 0; i < View.Icons.Length && i < kUnits.Length; i++)
        {
            var kUnit = kUnits[i];
            if (kUnit != null)
            {
                // The slot id packs deck and position: deck 2, slot 3 gives 23.
                View.Icons[i].InitMyUnit(iDeck * 10 + i, kUnit);
                kDeckPage?.GetTribePageIcon(kUnit.m_stKey)?.SetPartyMarkVisible(true);
            }
            else
            {
                View.Icons[i].Init(iDeck * 10 + i, null, true, false, false);
            }
        }
        View.TxtPower.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", kUser.GetDeckUnitsBattlePower(iDeck));
    }
}
