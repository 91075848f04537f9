namespace Vantorel.Game;

/// <summary>
/// Health bars of one side that stand on one another become one: the most hurt unit's bar, with the crowd's count
/// beside it ("x4"), so a fight at a gate never turns into one red block. Only what is drawn changes.
/// </summary>
public sealed class AHPBarCrowds
{
    /// <summary>Bars whose centres are closer than this (world units, along the lane) belong to one crowd.</summary>
    public const float NEAR_X = 0.8f;

    private readonly List<AHPBar> m_kUp = new(64);

    public void Merge(List<IUnit> kUnits)
    {
        m_kUp.Clear();
        for (var i = 0; i < kUnits.Count; i++)
        {
            if (kUnits[i] is not ACharacter { m_kScrHP: AHPBar kBar }) continue;
            if (kBar.IsUp) m_kUp.Add(kBar);
            else kBar.SetCrowd(1);
        }
        // few bars, nearly in order from the frame before: an insertion sort along the lane
        for (var i = 1; i < m_kUp.Count; i++)
        {
            var kBar = m_kUp[i];
            var fX = X(kBar);
            var j = i - 1;
            for (; j >= 0 && X(m_kUp[j]) > fX; j--) m_kUp[j + 1] = m_kUp[j];
            m_kUp[j + 1] = kBar;
        }
        for (var i = 0; i < m_kUp.Count;)
        {
            var fStart = X(m_kUp[i]);
            var iEnd = i + 1;
            while (iEnd < m_kUp.Count && X(m_kUp[iEnd]) - fStart < NEAR_X) iEnd++;
            var iShown = i;
            for (var k = i + 1; k < iEnd; k++)
                if (m_kUp[k].m_fFillAmount < m_kUp[iShown].m_fFillAmount) iShown = k;
            for (var k = i; k < iEnd; k++) m_kUp[k].SetCrowd(k == iShown ? iEnd - i : 0);
            i = iEnd;
        }
        m_kUp.Clear();
    }

    private static float X(AHPBar kBar) => kBar.Transform.Parent!.Position.X;
}
