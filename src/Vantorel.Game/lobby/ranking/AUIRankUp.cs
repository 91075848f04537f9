using System.Globalization;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The grade-up popup: the new grade, the rubies it brought, and OK. The rubies are the server's already
/// (the grade-up reply set the account's balance), so OK only closes it.</summary>
public sealed class AUIRankUp : APopup<AUIRankUp.tagView>
{
    public sealed record tagView(Text m_kTxtRank, Text m_kTxtAwards, Image ImgGrade, Button BtnOk);

    private static AUIRankUp? ms_kInstance;

    public static AUIRankUp? I => ms_kInstance;

    protected override void Awake()
    {
        ms_kInstance = this;
        View.BtnOk.OnClick.AddListener(OnClickOk);
    }

    protected override void OnDestroy()
    {
        if (ms_kInstance == this) ms_kInstance = null;
        base.OnDestroy();
    }

    /// <summary>The rubies the open popup shows.</summary>
    public int ShownReward { get; private set; }

    public void SetVisible(bool bVisible, int iReward)
    {
        if (!bVisible)
        {
            if (IsOpen) Close();
            return;
        }
        var iGrade = AUserData.HasInstance ? AUserData.I.UserGrade : 1;
        View.m_kTxtRank.Value = iGrade.ToString(CultureInfo.InvariantCulture);
        ShownReward = iReward;
        View.m_kTxtAwards.Value = iReward.ToString(CultureInfo.InvariantCulture);
        View.ImgGrade.Sprite = AResManager.GetUserGradeIcon(iGrade);
        if (!IsOpen) Open();
        AppMain.I?.LevelUpSound();
    }

    public void OnClickOk()
    {
        AppMain.I?.PlaySound(AppMain.CLIP_BUTTON, 3);
        SetVisible(false, 0);
    }
}
