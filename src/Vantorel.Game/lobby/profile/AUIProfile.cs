/*
 * Shows the account's profile and lets the player change nickname and icon. SetVisible(true) fills
 * the whole page from AUserData, while ResetStats refreshes only grade, experience and statistics.
 * A nickname edit is checked here and sent to the server. The icon chooser is rebuilt from the
 * unit table at each opening, and a pick goes to AConfig, to this page and to the lobby.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// The profile page: the nickname (edited in place), grade and experience, country and flag, the profile icon
/// chosen among the owned units, and the battle statistics.
/// </summary>
public sealed class AUIProfile : AScreen<AUIProfile.tagView>
{
    public sealed record tagIcon(GameObject Root, Button Button, Image Icon, GameObject Selected);

    public sealed record tagView(Image ImgProfile, Button BtnProfile, InputField InputField, Image ImgRank, Text TxtRankNum, Image ImgFlag,
        Text TxtCountry, Image ImgExp, Text TxtExp, GameObject IconSelect, Transform IconList, Func<Transform, tagIcon> NewIcon,
        Button BtnIconClose, AUIProfileStat[] Stats);

    public const int MIN_NICKNAME = 4;
    public const int MAX_NICKNAME = 12;

    private readonly List<GameObject> m_kIcons = new();

    protected override void Awake()
    {
        View.InputField.OnEndEdit.AddListener(_ => OnChangedNickname());
        View.BtnProfile.OnClick.AddListener(OnClickProfileIcon);
        View.BtnIconClose.OnClick.AddListener(OnClickIconSelectClose);
    }

    public void SetVisible(bool bVisible)
    {
        // Only true does any work: the method fills the page and leaves showing or hiding it to
        // the caller.
        if (!bVisible || !AUserData.HasInstance) return;
        var kUser = AUserData.I;
        SetNickname(kUser.NickName);
        ResetValue();
        View.TxtCountry.Value = kUser.GetCountryName();
        View.ImgFlag.Sprite = kUser.GetCountryFlag();
        View.ImgProfile.Sprite = kUser.GetProfileIcon();
        foreach (var kStat in View.Stats) kStat.UpdateStat();
    }

    /// <summary>The grade, experience and every statistic, as the account holds them now.</summary>
    public void ResetStats()
    {
        ResetValue();
        foreach (var kStat in View.Stats) kStat.UpdateStat();
    }

    /// <summary>
    /// Sets the text without raising the field's change event, so a refresh from code does not pass
    /// for typing by the player.
    /// </summary>
    public void SetNickname(string stName) => View.InputField.SetTextWithoutNotify(stName);

    public void ResetValue()
    {
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        View.TxtRankNum.Value = kUser.UserGrade.ToString(CultureInfo.InvariantCulture);
        var lNeed = kUser.GetNeedExp();
        View.TxtExp.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", kUser.UserExp, lNeed);
        // A need of 0 or less shows a full bar and avoids a division by zero. The float cast keeps
        // the fraction, so 50 of 200 gives 0.25, and the clamp holds experience beyond the need at
        // 1.
        View.ImgExp.FillAmount = lNeed <= 0 ? 1f : Math.Clamp(kUser.UserExp / (float)lNeed, 0f, 1f);
        View.ImgRank.Sprite = kUser.GetGradeIcon();
    }

    /// <summary>
    /// Runs when editing ends. The trimmed text is compared with the stored name first, so leaving
    /// the field unchanged sends nothing. A length of 4 to 12 goes to the server, and AUserData is
    /// not touched here; any other length puts the stored name back and shows a warning for it.
    /// </summary>
    public void OnChangedNickname()
    {
        if (!AUserData.HasInstance) return;
        var stName = View.InputField.Text.Trim();
        if (stName == AUserData.I.NickName) return;
        if (stName.Length is >= MIN_NICKNAME and <= MAX_NICKNAME)
        {
            ANetManager.I?.Send_cli_USER_COMMAND_SET_NICKNAME(stName);
            return;
        }
        SetNickname(AUserData.I.NickName);
        AppMain.I?.ShowMessagePopup("WARN_NICKNAME_LEN", 1.5f);
    }

    public void OnClickNickname() { }

    public void OnClickProfileIcon()
    {
        AppMain.I?.ButtonSound();
        RebuildIcons();
        View.IconSelect.SetActive(true);
    }

    /// <summary>
    /// Destroys the previous icons before anything else, so reopening the chooser does not pile up
    /// duplicates, then adds one icon per unit row the account owns. A missing row yields an empty
    /// key and goes through the same ownership check.
    /// </summary>
    private void RebuildIcons()
    {
        foreach (var kIcon in m_kIcons) GameObject.Destroy(kIcon);
        m_kIcons.Clear();
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        var stStored = AConfig.GetProfileIconKey();
        var iRows = AResManager.GetTableRowCount(eTables.eUNIT);
        for (var r = 0; r < iRows; r++)
        {
            var stKey = AResManager.GetTableValues(eTables.eUNIT, r)?.GetStr(TblUnit.s_Key) ?? string.Empty;
            if (kUser.GetUnit(stKey) == null) continue;
            var kIcon = View.NewIcon(View.IconList);
            // The object's name carries the unit key: OnChangeUserProfileIcon reads it back from
            // there, so renaming the root would store a wrong key.
            kIcon.Root.Name = stKey;
            kIcon.Icon.Sprite = AResManager.GetProfileIcon(AResManager.GetProfileIconNum(stKey));
            kIcon.Selected.SetActive(stKey == stStored);
            // kIcon is declared inside the loop, so each listener captures its own icon and not
            // the last one made.
            kIcon.Button.OnClick.AddListener(() => OnChangeUserProfileIcon(kIcon.Root));
            kIcon.Root.SetActive(true);
            m_kIcons.Add(kIcon.Root);
        }
    }

    public int IconCount => m_kIcons.Count;

    /// <summary>
    /// Saves the key, then updates this page and the lobby with the same sprite. The selection
    /// marks are not moved here; RebuildIcons sets them from the saved key at the next opening.
    /// </summary>
    public void OnChangeUserProfileIcon(GameObject kIcon)
    {
        var stKey = kIcon.Name;
        AConfig.SetProfileIconKey(stKey);
        var kSprite = AResManager.GetProfileIcon(AResManager.GetProfileIconNum(stKey));
        View.ImgProfile.Sprite = kSprite;
        View.IconSelect.SetActive(false);
        ALobbyUI.I?.SetProfileIcon(kSprite, stKey);
    }

    public void OnClickIconSelectClose() => View.IconSelect.SetActive(false);

    /// <summary>The back key closes the icon chooser first.</summary>
    public override bool OnBackButton()
    {
        // False tells the caller that the key was not used here.
        if (!View.IconSelect.ActiveSelf) return false;
        OnClickIconSelectClose();
        return true;
    }
}
