using System.Numerics;

namespace Vantorel.Game;

// The board step, the fall and the colours of new gems, with the comeback assist's drop table.
public sealed partial class AGemBoard
{
    public const float lc_fFallStepDelay = 0.25f;
    public const float lc_fCheckAfterFall = 0.15f;
    public const float lc_fCheckAfterTouch = 0.001f;

    /// <summary>
    /// The assist's source: the battle's generator, so a seeded battle replays exactly (tests give their own).
    /// </summary>
    public Random m_kSysRandom = ABattleRandom.Source;

    /// <summary>One board step, on every fixed simulation step of a running battle.</summary>
    public void Proc(float fDeltaTime)
    {
        if (IsUseManaPoint()) ProcMana(fDeltaTime);

        if (m_kListTweens.Count > 0)
        {
            bool bMoving = false;
            for (int i = 0; i < m_kListTweens.Count; i++) bMoving |= m_kListTweens[i].Proc(fDeltaTime);
            if (bMoving) return;
            m_kListTweens.Clear();
            if ((m_iTouchdFlags & (int)eTouchState.eTOUCH_END) != 0)
                m_fCheckMathes = m_iFallingSeq > 0 ? lc_fCheckAfterFall : lc_fCheckAfterTouch;
            return;
        }
        if (m_kListExplode.Count > 0)
        {
            foreach (var kGem in m_kListExplode)
                if (kGem.IsShown) return;
            m_kListExplode.Clear();
            QueueFall(lc_fFallStepDelay);
            m_iFallingSeq++;
            return;
        }
        if (m_fCheckMathes > 0)
        {
            m_fCheckMathes -= fDeltaTime;
            if (m_fCheckMathes <= 0) CheckMatches();
        }
    }

    /// <summary>One fall step: gems drop into the holes below them, new gems enter from above.</summary>
    public void FallingGems()
    {
        m_bFallPending = false;
        decisonDropGems();
        for (int x = 0; x < Const.__BOARD_COL; x++)
        {
            m_pbyFallSeq[x] = 0;
            for (int y = Const.__BOARD_ROW - 2; y >= 0; y--)
            {
                int iSlot = GemSlot(x, y);
                var kGem = m_kGems[iSlot];
                if (kGem == null) continue;
                int k = y;
                while (k + 1 < Const.__BOARD_ROW && m_kGems[GemSlot(x, k + 1)] == null) k++;
                if (k <= y) continue;
                int iNewSlot = GemSlot(x, k);
                m_kGems[iSlot] = null;
                m_kGems[iNewSlot] = kGem;
                kGem.DownMove(iNewSlot, m_pbyFallSeq[x], false);
                m_pbyFallSeq[x]++;
                m_kListTweens.Add(kGem);
            }
        }
        for (int x = 0; x < Const.__BOARD_COL; x++)
        {
            int n = 0;
            for (int y = Const.__BOARD_ROW - 1; y >= 0; y--)
            {
                int iSlot = GemSlot(x, y);
                if (m_kGems[iSlot] != null) continue;
                var kGem = PopExplodedGem();
                if (kGem == null) continue;
                kGem.setType(getNewGemType());
                if (m_bGameOver) kGem.SetGreyScale(true);
                m_kGems[iSlot] = kGem;
                kGem.m_iGemSlot = iSlot;
                kGem.Transform.LocalPosition = new Vector3(GetRegenPosition(x, n), 0);
                kGem.DownMove(iSlot, m_pbyFallSeq[x], false);
                m_pbyFallSeq[x]++;
                n++;
                m_kListTweens.Add(kGem);
            }
        }
        // a fall that was already due when the battle ended lands at once
        if (m_bGameOver) FinishMotions();
        // only a pool that could hand out no gem leaves nothing moving; the move must still reach its last check
        if (m_kListTweens.Count == 0 && (m_iTouchdFlags & (int)eTouchState.eTOUCH_END) != 0) m_fCheckMathes = lc_fCheckAfterFall;
    }

    /// <summary>The colour of the next new gem: the board's generator, through the drop table when the assist is on.</summary>
    public eGemTypes getNewGemType()
    {
        uint r = m_kRandom.R_MY();
        if (m_iDropDifficulty < 1) return (eGemTypes)(r % (uint)eGemTypes.MAX_GEM_TYPES);
        uint m = m_iDropDifficulty <= 2 ? 2u : 3u;
        return (eGemTypes)m_iAdjustGemTypes[m_iDropDifficulty][r % m];
    }

    public static bool isSetGemType(int iGemType, int[] iGemTypeArray, int iMaxIndex)
    {
        for (int i = 0; i < iMaxIndex && i < iGemTypeArray.Length; i++)
            if (iGemTypeArray[i] == iGemType) return true;
        return false;
    }

    /// <summary>
    /// The comeback assist, once per fall step: when the player's castle is well behind, new gems come from two or
    /// three colours only, more likely as the battle's time runs out and less for harder players.
    /// </summary>
    public void decisonDropGems()
    {
        int r = m_kSysRandom.Next(1, 101);
        int d = AUserData.Profile.UserDifficulty;
        if (!TryGetBattleState(out float t, out float fMyHP, out float fEnemyHP))
        {
            m_iDropDifficulty = 0;
            return;
        }
        float v = r * 280f / (d + 4) / (d + 8) / (t + 120f);
        if (v < 1f)
        {
            m_iDropDifficulty = 0;
            return;
        }
        float fGap = fEnemyHP - fMyHP;
        if (fGap >= 50f) m_iDropDifficulty = m_kSysRandom.Next(1, 4);
        else if (fGap >= 20f) m_iDropDifficulty = m_kSysRandom.Next(2, 5);
        else if (fGap >= 10f) m_iDropDifficulty = m_kSysRandom.Next(3, 6);
        else
        {
            m_iDropDifficulty = 0;
            return;
        }
        FillDropRow(m_iDropDifficulty);
    }

    private void FillDropRow(int d)
    {
        var kRow = m_iAdjustGemTypes[d];
        switch (d)
        {
            case 1:
                kRow[0] = MostManyGemType(1);
                kRow[1] = DistinctRandomType(kRow, 1);
                break;
            case 2:
                kRow[0] = DistinctRandomType(kRow, 0);
                kRow[1] = DistinctRandomType(kRow, 1);
                break;
            case 3:
                kRow[0] = MostManyGemType(1);
                kRow[1] = MostManyGemType(kRow[0] + 1);
                kRow[2] = DistinctRandomType(kRow, 2);
                break;
            case 4:
                kRow[0] = MostManyGemType(1);
                kRow[1] = DistinctRandomType(kRow, 1);
                kRow[2] = DistinctRandomType(kRow, 2);
                break;
            default:
                kRow[0] = DistinctRandomType(kRow, 0);
                kRow[1] = DistinctRandomType(kRow, 1);
                kRow[2] = DistinctRandomType(kRow, 2);
                break;
        }
    }

    private int DistinctRandomType(int[] kRow, int iIndex)
    {
        int iType;
        do iType = m_kSysRandom.Next(0, (int)eGemTypes.MAX_GEM_TYPES);
        while (isSetGemType(iType, kRow, iIndex));
        return iType;
    }

    /// <summary>
    /// The gauge panel's most common deck colour as a gem type. The panel answers a unit colour number (1 to 5,
    /// gem type + 1) or, with no candidate, a random 0 to 4; (c − 1) mod 5 maps the first onto the gem that
    /// feeds that colour and keeps the second uniform, so no answer becomes the empty type 5.
    /// </summary>
    private int MostManyGemType(int iExceptColor)
    {
        int c = GetMostManyColor(iExceptColor);
        return ((c - 1) % 5 + 5) % 5;
    }
}
