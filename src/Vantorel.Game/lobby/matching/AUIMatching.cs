using System.Numerics;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// The battle-mode chooser: one page per mode of the table, snapping as the player drags between them. Modes the
/// grade has outgrown are hidden; of the modes the grade has not reached only the first shows, locked, as a
/// preview. The page nearest the middle is full size and its animation plays, the others shrink with their
/// distance from it and stand at rest.
/// </summary>
public sealed class AUIMatching : APopup<AUIMatchingView>
{
    private static AUIMatching? ms_kInstance;

    public static AUIMatching? I => ms_kInstance;

    public int m_iPrevSkipCount;
    private int m_iShownPages;

    protected override void Awake()
    {
        ms_kInstance = this;
        View.m_kBtnBack.OnClick.AddListener(OnClickButtonBack);
        View.m_kBtnPrev.OnClick.AddListener(() => TurnPage(-1));
        View.m_kBtnNext.OnClick.AddListener(() => TurnPage(1));
        View.m_kBtnFriend.OnClick.AddListener(OnClickButtonFriend);
        foreach (var kPage in View.m_kPages) kPage.m_kBtnJoin?.OnClick.AddListener(kPage.OnClickJoinButton);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ms_kInstance == this) ms_kInstance = null;
    }

    /// <summary>Opens the chooser on the page last joined.</summary>
    public void Show()
    {
        ResetPages();
        Open();
        EndAnimations();
        foreach (var kPage in View.m_kPages)
            if (kPage.GameObject.ActiveSelf) kPage.ShownAni?.Begin();
        View.m_kScrollRect.ScrollToPage(AConfig.GetBattlePage() - m_iPrevSkipCount, immediate: true);
        ScalePages();
    }

    public override void Close()
    {
        base.Close();
        EndAnimations();
    }

    private void EndAnimations()
    {
        foreach (var kPage in View.m_kPages)
        foreach (var kAni in kPage.m_kAnis)
            kAni.End();
    }

    /// <summary>Fills every page for the player's grade and coins and lays the shown ones side by side.</summary>
    public void ResetPages()
    {
        var v = View;
        var iGrade = AUserData.HasInstance ? AUserData.I.UserGrade : 1;
        m_iPrevSkipCount = 0;
        var iLocked = 0;
        m_iShownPages = 0;
        var iRows = AResManager.GetTableRowCount(eTables.eBATTLE_MODE);
        for (var i = 0; i < v.m_kPages.Length; i++)
        {
            var kPage = v.m_kPages[i];
            var kRow = i < iRows ? AResManager.GetTableValues(eTables.eBATTLE_MODE, i) : null;
            if (kRow == null)
            {
                kPage.GameObject.SetActive(false);
                continue;
            }
            var iHide = kRow.GetInt(TblBattleMode.i_HideGrade);
            var bHidden = iHide > 0 && iGrade >= iHide;
            if (bHidden) m_iPrevSkipCount++;
            kPage.Init(i, kRow);
            if (iGrade < kRow.GetInt(TblBattleMode.i_OpenGrade)) iLocked++;
            var bShown = !bHidden && iLocked < 2;
            kPage.GameObject.SetActive(bShown);
            if (!bShown) continue;
            kPage.GetComponent<Vantorel.Platform.UI.RectTransform>()!.AnchoredPosition = new Vector2((m_iShownPages + 0.5f) * v.m_fPageWidth, 0);
            m_iShownPages++;
        }
        v.m_kContent.SizeDelta = new Vector2(Math.Max(1, m_iShownPages) * v.m_fPageWidth, v.m_kContent.SizeDelta.Y);
        v.m_kScrollRect.PageCount = m_iShownPages;
        // the dots of the shown pages, side by side in the middle
        for (var i = 0; i < v.m_kDots.Length; i++)
        {
            v.m_kDots[i].GameObject.SetActive(i < m_iShownPages && m_iShownPages > 1);
            v.m_kDots[i].RectTransform.AnchoredPosition = new Vector2((i - (m_iShownPages - 1) * 0.5f) * 30, 0);
        }
    }

    /// <summary>The page in the middle of the view, from 0.</summary>
    public int CurrentPage => m_iShownPages < 2 ? 0 :
        Math.Clamp((int)MathF.Round(View.m_kScrollRect.HorizontalNormalizedPosition * (m_iShownPages - 1)), 0, m_iShownPages - 1);

    /// <summary>Snaps to the page before or after the one in view.</summary>
    public void TurnPage(int iStep)
    {
        var iTo = Math.Clamp(CurrentPage + iStep, 0, Math.Max(0, m_iShownPages - 1));
        AppMain.I?.ButtonSound();
        View.m_kScrollRect.ScrollToPage(iTo);
    }

    // the arrows and dots follow the strip as it is dragged or snapped
    private void ShowPagePosition()
    {
        var v = View;
        var iPage = CurrentPage;
        v.m_kBtnPrev.GameObject.SetActive(iPage > 0);
        v.m_kBtnNext.GameObject.SetActive(iPage < m_iShownPages - 1);
        for (var i = 0; i < m_iShownPages && i < v.m_kDots.Length; i++)
            v.m_kDots[i].Color = i == iPage ? AMatchingStyle.GOLD : new Vantorel.Platform.Graphics.Color(1, 1, 1, 0.35f);
    }

    protected override void LateUpdate()
    {
        ScalePages();
        ShowPagePosition();
    }

    /// <summary>max(0.8, 1 − 1.25 × distance) for each page, the distance in pages from the middle of the view.</summary>
    private void ScalePages()
    {
        var v = View;
        if (m_iShownPages < 1) return;
        var fCenter = v.m_kScrollRect.HorizontalNormalizedPosition * Math.Max(0, m_iShownPages - 1);
        var iShown = 0;
        foreach (var kPage in v.m_kPages)
        {
            if (!kPage.GameObject.ActiveSelf) continue;
            var fDistance = Math.Abs(iShown - fCenter);
            var fScale = Math.Max(0.8f, 1f - 1.25f * fDistance);
            kPage.Transform.LocalScale = new Vector3(fScale, fScale, 1);
            kPage.ShownAni?.SetFocus(1f - fDistance);
            iShown++;
        }
    }

    public void OnClickButtonBack()
    {
        AppMain.I?.ButtonSound();
        Close();
    }

    public void OnClickButtonFriend()
    {
        AppMain.I?.ButtonSound();
        Close();
        AUIFriendly.I?.Show();
    }

    public override bool OnBackButton()
    {
        if (AUIMatchWating.I is { } kWaiting && kWaiting.OnBackButton()) return true;
        if (!IsOpen) return false;
        OnClickButtonBack();
        return true;
    }
}
