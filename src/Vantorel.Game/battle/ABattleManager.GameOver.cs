/*
 * Ends a battle once, when a castle falls or the clock runs out, and carries the outcome to the
 * result screen. SetGameOver settles loser, winner and perfect flag, tells castles and units,
 * closes the record, then pays out a stage or reports a battle to the relay. Stage wins go
 * straight to RecvPlayResult; otherwise the result waits for that method to be called.
 * ShowResultLater then holds the screen back using the collapse time and end time that SetGameOver
 * stored, so SetGameOver has to run first. Practice never ends here: it only shows the fallen
 * castle and can be reset.
 */
using System.Collections;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;

namespace Vantorel.Game;

// The end of the battle: loser, stars, result screen; the hand-over to the computer; practice resets.
public sealed partial class ABattleManager
{
    /// <summary>The winner number sent and shown: 0 local player, 1 opponent, 2 draw.</summary>
    public int m_iWinTeamNum = -1;
    /// <summary>
    /// True only when a castle was destroyed while the winner's own stood at full HP; a win on time
    /// never counts.
    /// </summary>
    public bool m_bPerfect;
    public int m_iStarCount = -1;

    public void SetGameOver(bool bBuildingDestroyed, int iLoseTeamNum)
    {
        // Practice has no game over: a time-out is ignored, and a fallen castle is shown only if
        // the practice mode accepts it.
        if (m_ePlayMode == ePlayMode.ePRATICE_MODE)
        {
            if (bBuildingDestroyed && (m_kPraticeMode?.DoneDestroyCastle(iLoseTeamNum) ?? false)) budingDestroyed(iLoseTeamNum);
            return;
        }
        // The first call decides the battle. A castle falling after the time-out, or the reverse,
        // changes nothing and sends no second result.
        if (m_iGameOver != 0) return;

        m_iGameOver = 2;
        m_kGemBoard?.SetGameOver();
        Screen?.CloseSkillPopup();

        bool bPerfect;
        if (!bBuildingDestroyed)
        {
            // On time-out the passed loser is replaced by a comparison of castle HP rates: 40
            // against 55 makes team 0 the loser, equal rates a draw (-1). With no screen both
            // rates read 0, which is also a draw.
            var fRate0 = Screen?.GetHPRate(0) ?? 0f;
            var fRate1 = Screen?.GetHPRate(1) ?? 0f;
            iLoseTeamNum = fRate0 > fRate1 ? 1 : fRate0 < fRate1 ? 0 : -1;
            bPerfect = false;
        }
        else
        {
            budingDestroyed(iLoseTeamNum);
            // The unsigned compare also rejects a loser of -1, since 1 - (-1) = 2 is no castle
            // index.
            var kWinner = (uint)(1 - iLoseTeamNum) < 2 ? m_kUnitBuildings[1 - iLoseTeamNum] : null;
            bPerfect = kWinner != null && kWinner.GetCurHP() >= kWinner.GetMaxHP();
        }

        // a draw names the winner 2: every unit loses and both castles fall
        var iWinTeam = iLoseTeamNum < 0 ? 2 : 1 - iLoseTeamNum;
        m_iWinTeamNum = iWinTeam;
        m_bPerfect = bPerfect;
        // Only the loser's castle sets the delay, so a draw keeps 0 and its result need not wait.
        m_fTimeToDelayShow = 0;
        for (var t = 0; t < 2; t++)
        {
            var kCastle = m_kUnitBuildings[t];
            if (kCastle == null) continue;
            var fTime = kCastle.SetResult(iWinTeam);
            if (t == iLoseTeamNum) m_fTimeToDelayShow = fTime;
        }
        for (var i = 0; i < m_kSpawnUnits.Count; i++) m_kSpawnUnits[i].SetResult(iWinTeam);

        if (m_ePlayMode == ePlayMode.eBATTLE_MODE && AUserData.HasInstance)
        {
            // Team 0 is the local player here; a draw counts as neither win nor loss.
            if (iLoseTeamNum == 0) AUserData.I.IncAchieve(eAchieveType.eLOSE, 1, false, true);
            else if (iLoseTeamNum == 1) AUserData.I.IncAchieve(eAchieveType.eWIN, 1, false, true);
        }

        ABattleLinks.Gauges?.StopEffects();
        m_fTimeGameOver = ABattleTime.Now;

        // The cast drops the fraction, so 59.9 seconds left counts as 59 and earns two stars, not
        // three.
        var iRemainSec = (int)(Screen?.GetRemainPlaySec() ?? 0f);
        var iStars = m_ePlayMode == ePlayMode.eSTAGE_MODE ? GetStageStars(bBuildingDestroyed, iLoseTeamNum, iRemainSec) : 0;
        // the record closes before the claim that carries it goes out
        ABattleRecorder.GameOver(this, iStars);
        if (m_ePlayMode == ePlayMode.eSTAGE_MODE)
        {
            StageReward(iStars, iRemainSec);
        }
        else if (m_ePlayMode == ePlayMode.eBATTLE_MODE)
        {
            ABattleLinks.Relay?.Send_cli_PLAY_RESULT_REQ(iWinTeam, bPerfect ? 1 : 0);
        }
    }

    /// <summary>3 for the opponent's castle down with a minute or more left, 2 with less, 1 for a win on time, else 0.</summary>
    public static int GetStageStars(bool bBuildingDestroyed, int iLoseTeamNum, int iRemainSec)
    {
        if (iLoseTeamNum != 1) return 0;
        if (!bBuildingDestroyed) return 1;
        return iRemainSec >= 60 ? 3 : 2;
    }

    private void budingDestroyed(int iLoseTeamNum)
    {
        AppMain.I?.PlaySound("Castle_Destroy", 0);
        // Stopped here as well because ScrollToUnit returns early, leaving an old scroll running,
        // when the camera is already at the castle's x.
        StopScroll();
        if ((uint)iLoseTeamNum < 2 && m_kUnitBuildings[iLoseTeamNum] is { } kCastle) ScrollToUnit(kCastle, 0.1f);
    }

    public void StageReward(int iStarCount, int iRemainSec)
    {
        m_iStarCount = iStarCount;
        if (iStarCount <= 0)
        {
            // the result opens when the server answers the lost stage
            ABattleLinks.Relay?.Send_cli_ROOM_COMMAND_STAGE_REWARD(iStarCount, iRemainSec, 0);
            return;
        }
        // A won stage takes its rewards from the local stage table, zeros and an empty string
        // without one. The seconds left travel in the parameter named iPerfect.
        var kStage = AppMain.I?.StageData;
        RecvPlayResult(iStarCount, kStage?.GetInt(TblStage.i_RewardCoin) ?? 0, kStage?.GetInt(TblStage.i_RewardExp) ?? 0,
            kStage?.GetInt(TblStage.i_RewardGem) ?? 0, kStage?.GetStr(TblStage.s_RewardUnit) ?? string.Empty, iRemainSec);
    }

    public void RecvPlayResult(int iWinLoseDraw, int iWinCoin, int iWinExp, int iTrophy, string stRewardBox, int iPerfect) =>
        StartCoroutine(ShowResultLater(iWinLoseDraw, iWinCoin, iWinExp, iTrophy, stRewardBox, iPerfect));

    /// <summary>Set when the result screen was asked to open (what the screen was given).</summary>
    public int[]? m_iShownResult;

    private IEnumerator ShowResultLater(int iWinLoseDraw, int iWinCoin, int iWinExp, int iTrophy, string stRewardBox, int iPerfect)
    {
        // the losing castle's collapse plays out first
        var fWait = m_fTimeToDelayShow - (ABattleTime.Now - m_fTimeGameOver);
        // Time already spent waiting for an answer counts: with a 2 s collapse, a result arriving
        // after 0.5 s waits 1.5 s, one arriving after 3 s not at all.
        if (fWait > 0) yield return new WaitForSeconds(fWait);
        m_iShownResult = [iWinLoseDraw, iWinCoin, iWinExp, iTrophy, iPerfect];
        (m_kScrPlayReward ?? ABattleLinks.Reward)?.Show(true, iWinLoseDraw, iWinCoin, iWinExp, iTrophy, stRewardBox, iPerfect);
    }

    public void ChangeToAI()
    {
        if (m_ePlayMode != ePlayMode.eBATTLE_MODE) return;
        m_kUserAI?.ChangeToAI();
    }

    // ---- practice --------------------------------------------------------------------

    private int m_iPraticeCastleHP;

    public void ResetPraticeUnits(int iCastleHP)
    {
        m_iPraticeCastleHP = iCastleHP;
        ABattleLinks.Gauges?.ClearPoints();
        m_kLeftBuilding?.Reset(iCastleHP);
        // The loop below ends only because RemoveUnit takes the unit out of m_kSpawnUnits at once;
        // a delayed removal would spin forever.
        m_kRightBuilding?.Reset(iCastleHP);
        while (m_kSpawnUnits.Count > 0) RemoveUnit(m_kSpawnUnits[0], 0.1f);
    }

    public void HealCastle(int iTeamNum)
    {
        if ((uint)iTeamNum < 2) m_kUnitBuildings[iTeamNum]?.HealHP();
    }
}
