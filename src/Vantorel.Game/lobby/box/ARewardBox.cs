using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>
/// One of the lobby's reward boxes: it counts down from the server second it was last opened, shows its ready
/// look when the wait is over and opens its box key when tapped. The developer box instead opens the key chosen
/// in its drop-down. Which box it is follows from its object's name.
/// </summary>
public sealed class ARewardBox : AScreen<ARewardBox.tagView>
{
    /// <summary>The countdown, the button, the ready ("on") and waiting ("off") looks, and the developer box's list.</summary>
    public sealed record tagView(Text TextTime, Button BtnOpen, GameObject ObjOn, GameObject ObjOff, Dropdown? DropDown);

    public static readonly int m_iAdWaitSec = BoxFormulas.WaitSeconds(eBoxType.EAdBox);
    public static readonly int m_i8Hours = BoxFormulas.WaitSeconds(eBoxType.EDailyBox);
    public static readonly int m_i2Hours = BoxFormulas.WaitSeconds(eBoxType.ESpecialBox);

    private static readonly List<ARewardBox> ms_kLive = new();

    public eBoxType m_eBoxType;
    public int m_iBoxTimeIndex = -1;
    private Action? m_fpUpdate;

    public bool IsReady => View.ObjOn.ActiveSelf;

    protected override void Awake()
    {
        ms_kLive.Add(this);
        View.BtnOpen.OnClick.AddListener(OnClickButton);
        Reset();
    }

    protected override void OnDestroy() => ms_kLive.Remove(this);

    protected override void Start()
    {
        ShowReady(false);
        var kDrop = View.DropDown;
        if (kDrop == null) return;
        kDrop.ClearOptions();
        var kKeys = new List<string>();
        for (var i = 0; i < AResManager.GetTableRowCount(eTables.eREWARD); i++)
        {
            var stKey = AResManager.GetTableValues(eTables.eREWARD, i)?.GetStr(TblReward.s_Key) ?? string.Empty;
            if (stKey.Length != 0) kKeys.Add(stKey);
        }
        kDrop.AddOptions(kKeys);
        kDrop.SetValueWithoutNotify(0);
        kDrop.RefreshShownValue();
    }

    /// <summary>Type, timer slot and update from the object's name; back to the waiting look.</summary>
    public void Reset()
    {
        (m_eBoxType, m_iBoxTimeIndex, m_fpUpdate) = Name switch
        {
            "Box1" => (eBoxType.EDailyBox, 1, (Action?)Update08HourWait),
            "Box2" => (eBoxType.ESpecialBox, 2, Update02HourWait),
            "BoxAD" => (eBoxType.EAdBox, 0, updateADBox),
            _ => (eBoxType.ECheatBox, -1, null),
        };
        ShowReady(false);
    }

    protected override void LateUpdate() => m_fpUpdate?.Invoke();

    private void Update08HourWait() => updateHourWait(m_i8Hours);

    private void Update02HourWait() => updateHourWait(m_i2Hours);

    private void updateHourWait(int iWait)
    {
        var lPassed = PassedSec();
        if (lPassed < iWait)
        {
            View.TextTime.Value = AResManager.GetTimeString(iWait - lPassed);
            return;
        }
        ShowReady(true);
        m_fpUpdate = null;
    }

    private void updateADBox()
    {
        var lPassed = PassedSec();
        if (lPassed < m_iAdWaitSec)
        {
            var lLeft = m_iAdWaitSec - lPassed;
            View.TextTime.Value = string.Format(CultureInfo.InvariantCulture, "{0}:{1:D2}", lLeft / 60, lLeft % 60);
            ShowReady(false);
            return;
        }
        View.TextTime.Value = string.Empty;
        ShowReady(isAdReady());
    }

    public void OnClickButton()
    {
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        switch (m_eBoxType)
        {
            case eBoxType.EDailyBox or eBoxType.ESpecialBox:
                if (PassedSec() < (m_eBoxType == eBoxType.EDailyBox ? m_i8Hours : m_i2Hours)) return;
                AUserData.I.IncAchieve(eAchieveType.eDAILY_BOX, 1, false, true);
                var stKey = m_eBoxType == eBoxType.EDailyBox ? "box_daily2" : "box_daily1";
                AUIBoxOpen.I?.ShowUI(stKey);
                if (ANetManager.I?.Send_cli_OPEN_BOX_REQ(m_eBoxType, stKey) != true) AUIBoxOpen.I?.ShowUI(string.Empty);
                break;
            case eBoxType.EAdBox:
                if (PassedSec() < m_iAdWaitSec || !IsReady) return;
                AppMain.I?.ShowMessageBox_CONFIRM_AD_BOX("AD_CHECK", showAdForBox);
                break;
            default:
                var stCheat = View.DropDown?.SelectedText ?? string.Empty;
                if (stCheat.Length == 0) return;
                AUIBoxOpen.I?.ShowUI(stCheat);
                ANetManager.I?.Send_cli_OPEN_BOX_REQ(eBoxType.ECheatBox, stCheat);
                break;
        }
    }

    public void OnDropDownValueChanged() { }

    /// <summary>After an open reply that held something: the box's slot takes the current server second and the
    /// lobby's box starts counting again.</summary>
    public static void ResetRewardBoxTime(eBoxType eType)
    {
        var iSlot = eType switch { eBoxType.EDailyBox => 1, eBoxType.EAdBox => 0, eBoxType.ESpecialBox => 2, _ => -1 };
        if (iSlot < 0 || !AUserData.HasInstance) return;
        AUserData.I.m_biBoxOpenSecs[iSlot] = AppMain.GetCurrentServerSec();
        foreach (var kBox in ms_kLive)
            if (kBox.m_iBoxTimeIndex == iSlot) kBox.Reset();
    }

    // the lobby's own ad slot: without a loaded ad (house ads off, none loaded yet) the box stays closed
    private static bool isAdReady() => AADsManager.I?.IsReady(true) ?? false;

    private static void showAdForBox() => AADsManager.I?.ShowRewardedAd(eBoxType.EAdBox, "box_ad1");

    private long PassedSec() =>
        m_iBoxTimeIndex < 0 || !AUserData.HasInstance ? 0 : AppMain.GetCurrentServerSec() - AUserData.I.m_biBoxOpenSecs[m_iBoxTimeIndex];

    private void ShowReady(bool bReady)
    {
        View.ObjOn.SetActive(bReady);
        View.ObjOff.SetActive(!bReady);
    }
}
