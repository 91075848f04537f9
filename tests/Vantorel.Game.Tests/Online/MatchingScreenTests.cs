namespace Vantorel.Game.Tests.Online;

/// <summary>The battle-mode chooser on the lobby: which modes show for a grade, which are locked, what a join needs.</summary>
public sealed class MatchingScreenTests : IDisposable
{
    private readonly LobbyRig m_kRig = new();

    public MatchingScreenTests()
    {
        m_kRig.Engine.Scenes.LoadScene(LobbyScene.NAME);
        m_kRig.Frames(3);
    }

    public void Dispose() => m_kRig.Dispose();

    // the modes: rookie (open 1, hidden from 8), normal (open 1), veteran (open 5), expert (open 10), master above
    [Theory]
    [InlineData(1, 5000, new[] { "rookie_50", "normal_100", "veteran_300" }, "veteran_300")]   // only the first locked mode, as a preview
    [InlineData(7, 5000, new[] { "rookie_50", "normal_100", "veteran_300", "expert_1000" }, "expert_1000")]
    [InlineData(12, 5000, new[] { "normal_100", "veteran_300", "expert_1000", "master_3000" }, "master_3000")]   // rookie outgrown
    [InlineData(12, 200, new[] { "normal_100", "veteran_300", "expert_1000", "master_3000" }, "master_3000")]    // the fee decides the join
    public void Pages_show_the_open_modes_and_the_first_locked_one(int iGrade, int iCoins, string[] stShown, string stLocked)
    {
        AUserData.I.UserGrade = iGrade;
        AUserData.I.SetGameMoney(iCoins, false);
        var kChooser = AUIMatching.I!;
        kChooser.Show();
        var kPages = kChooser.View.m_kPages.Where(p => p.GameObject.ActiveSelf).ToList();
        Assert.Equal(stShown, kPages.Select(p => p.m_stBattleModeKey));
        Assert.Equal(stShown.Length, kChooser.View.m_kScrollRect.PageCount);
        Assert.Equal(iGrade >= 8 ? 1 : 0, kChooser.m_iPrevSkipCount);
        foreach (var kPage in kPages)
        {
            var bLocked = kPage.m_stBattleModeKey == stLocked;
            Assert.Equal(bLocked, kPage.m_kObjLock!.ActiveSelf);
            if (bLocked) Assert.Equal("Rank " + kPage.m_iOpenGrade, kPage.m_kTxtLock!.Value);
            // the join needs the grade and the fee
            Assert.Equal(!bLocked && iCoins >= kPage.m_iAdmissionFee, kPage.m_kBtnJoin!.Interactable);
        }
    }
}
