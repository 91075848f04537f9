using Vantorel.Core.Accounts;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>
/// Into and out of a practice run: the opponent made empty (practice sends its own waves), the play mode, and the
/// way back to the lobby once the missions are done. The developer entry plays it with the offline account.
/// </summary>
public static class APraticeEntry
{
    /// <summary>The map of the first mission the account's grade gets, as the panel will choose it.</summary>
    public static string GetPraticeMap()
    {
        var iGrade = AUserData.HasInstance ? Math.Max(1, AUserData.I.UserGrade) : 1;
        var n = AResManager.GetTableRowCount(eTables.ePRATICE);
        for (var i = 0; i < n; i++)
        {
            var kRow = AResManager.GetTableValues(eTables.ePRATICE, i);
            if (kRow == null || kRow.GetInt(TblPratice.i_RankMin) > iGrade || iGrade > kRow.GetInt(TblPratice.i_RankMax)) continue;
            var stMap = kRow.GetStr(TblPratice.s_Map);
            return stMap.Length > 0 ? stMap : AUIPratice.DEFAULT_MAP;
        }
        return AUIPratice.DEFAULT_MAP;
    }

    /// <summary>Practice mode against nobody: the opponent driver keeps no deck, no name and no skills.</summary>
    public static void SetPraticeMode()
    {
        var kApp = AppMain.I ?? AppMain.Create();
        kApp.PlayingMode = ePlayMode.ePRATICE_MODE;
        kApp.StageData = null;
        var kAI = ABattleStage.GetUserAI();
        kAI.RealUser = false;
        kAI.NickName = string.Empty;
        for (var i = 0; i < Const.I_UNIT_PER_DECK; i++) kAI.SetDeckUnit(i, null, null);
        kAI.InitSkill(0);
        AConfig.IncPraticePlay();
    }

    /// <summary>
    /// The developer entry: practice at <paramref name="iGrade"/> with the offline starter account, its cards at the
    /// level of the waves it will meet (a player of that grade has levelled them); with <paramref name="bBot"/> the
    /// bot plays. Registers the battle scene if needed and loads it.
    /// </summary>
    public static void StartPraticeBattle(int iGrade, bool bBot)
    {
        PreparePratice(iGrade);
        GameScene.ms_bWithBot = bBot;
        var kEngine = Engine.Current;
        if (kEngine.Scenes.IndexOf(GameScene.NAME) < 0) kEngine.Scenes.Register(GameScene.NAME, GameScene.Build);
        kEngine.Scenes.LoadScene(GameScene.NAME);
    }

    public static void PreparePratice(int iGrade)
    {
        var kApp = AppMain.I ?? AppMain.Create();
        var kUser = AUserData.HasInstance ? AUserData.I : AUserData.CreateInstance();
        GameScene.LoadOfflineAccount(kUser, StarterAccount.LoadDefault(), 1);
        kUser.UserGrade = Math.Max(1, iGrade);
        var iLevel = Math.Clamp((int)(kUser.UserGrade * 0.4f + 1), 1, Const.I_MAX_UNIT_LEVEL);
        foreach (var kCard in kUser.GetSelectedDeckUnits())
            if (kCard != null) kCard.m_iLevel = Math.Max(kCard.m_iLevel, iLevel);
        kApp.m_kUserData = kUser;
        SetPraticeMode();
    }

    /// <summary>The run is over: back to the lobby when there is one, else the run simply stays on its last screen.</summary>
    public static void ReturnToLobby()
    {
        Time.TimeScale = 1f;
        if (AppMain.I?.GotoLobbyScene(false, false) ?? false) return;
        Log.Info("practice: no lobby to return to");
    }
}
