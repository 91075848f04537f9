using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>The lobby's red dots: each marks a button that leads to something new (a claimable achievement, a
/// new unit, practice never played, a skill lab worth a visit, a first battle). Dots a layout lacks are null.</summary>
public sealed class AUISignal : AScreen<AUISignal.tagView>
{
    public sealed record tagView(
        GameObject? ObjLobbyProfile = null, GameObject? ObjLobbyRank = null, GameObject? ObjLobbyDeck = null,
        GameObject? ObjLobbySelf = null, GameObject? ObjLobbyShop = null, GameObject? ObjLobbyPratice = null,
        GameObject? ObjLobbySkillLab = null, GameObject? ObjLobbyBattle = null, GameObject? ObjPopupProfileTab = null,
        GameObject? ObjPopupProfileIcon = null, GameObject? ObjPopupAchieveTab = null);

    private static AUISignal? ms_kInstance;

    public static AUISignal? I => ms_kInstance;

    protected override void Awake()
    {
        ms_kInstance = this;
        AUserData.Changed += OnUserChanged;
    }

    protected override void OnDestroy()
    {
        AUserData.Changed -= OnUserChanged;
        if (ms_kInstance == this) ms_kInstance = null;
    }

    // a dot follows the account: it clears as soon as the thing it marked was done
    private void OnUserChanged(eUserChange eWhat, bool _)
    {
        if ((eWhat & (eUserChange.Achieve | eUserChange.Units | eUserChange.Skill | eUserChange.Stage | eUserChange.Profile)) != 0) UpdateAll();
    }

    protected override void Start()
    {
        var v = View;
        foreach (var kDot in new[]
                 {
                     v.ObjLobbyProfile, v.ObjLobbyRank, v.ObjLobbyDeck, v.ObjLobbySelf, v.ObjLobbyShop, v.ObjLobbyPratice,
                     v.ObjLobbySkillLab, v.ObjLobbyBattle, v.ObjPopupProfileTab, v.ObjPopupProfileIcon, v.ObjPopupAchieveTab,
                 })
            kDot?.SetActive(false);
        UpdateAll();
    }

    public void UpdateAll()
    {
        // These two come before the account check because they handle a missing account
        // themselves, by hiding their dots.
        UpdateAchieve();
        UpdateBattleDeck();
        if (!AUserData.HasInstance) return;
        var kUser = AUserData.I;
        View.ObjLobbyPratice?.SetActive(!AConfig.IsPraticePlayed());
        // At stage 3 or below the dot is left untouched, which after Start means hidden; stage 4
        // is the first to evaluate it. The battle dot works the same way from stage 6.
        if (kUser.StageNum > 3)
            View.ObjLobbySkillLab?.SetActive(!AUserData.Skill.IsResearching() && AUserData.Skill.IsBeginner());
        if (kUser.StageNum > 5)
            View.ObjLobbyBattle?.SetActive(AUserData.Profile.BattleCount <= 0);
    }

    public void UpdateAchieve()
    {
        // One result drives both the lobby's profile button and the achievement tab it leads to,
        // so the two dots agree.
        var bShow = AUserData.HasInstance && AUserData.I.HaveCompletedAchieve();
        View.ObjLobbyProfile?.SetActive(bShow);
        View.ObjPopupAchieveTab?.SetActive(bShow);
    }

    public void UpdateBattleDeck() => View.ObjLobbyDeck?.SetActive(AUserData.HasInstance && AUserData.I.HaveNewUnits());

    public void UpdateLobbyRank() { }

    public void UpdateLobbyShop() { }
}
