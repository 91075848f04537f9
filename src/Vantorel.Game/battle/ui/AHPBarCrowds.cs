namespace Vantorel.Game;

/// <summary>
/// Health bars of one side that stand on one another become one: the most hurt unit's bar, with the crowd's count
/// beside it ("x4"), so a fight at a gate never turns into one red block. Only what is drawn changes.
/// </summary>
public sealed class AHPBarCrowds
{
    /// <summary>Bars whose centres are closer than this (world units, along the lane) belong to one crowd.</summary>
    public const float NEAR_X = 0.8f;

    private AHPBar[] m_kUp = new AHPBar[64];
    // each bar's place along the lane, read once a frame: a bar's world position is a walk up its parents
    private float[] m_fX = new float[64];

    public void Merge(List<IUnit> kUnits)
    {
        var n = 0;
        for (var i = 0; i < kUnits.Count; i++)
        {
            if (kUnits[i] is not ACharacter { m_kScrHP: AHPBar kBar }) continue;
            if (!kBar.IsUp)
            {
                kBar.SetCrowd(1);
                continue;
            }
            if (n == m_kUp.Length)
            {
                Array.Resize(ref m_kUp, n * 2);
                Array.Resize(ref m_fX, n * 2);
            }
            m_kUp[n] = kBar;
            m_fX[n++] = X(kBar);
        }
        // few bars, nearly in order along the lane already: an insertion sort, which keeps equal places in list order
        for (var i = 1; i < n; i++)
        {
            var kBar = m_kUp[i];
            var fX = m_fX[i];
            var j = i - 1;
            for (; j >= 0 && m_fX[j] > fX; j--)
            {
                m_kUp[j + 1] = m_kUp[j];
                m_fX[j + 1] = m_fX[j];
            }
            m_kUp[j + 1] = kBar;
            m_fX[j + 1] = fX;
        }
        for (var i = 0; i < n;)
        {
            var fStart = m_fX[i];
            var iEnd = i + 1;
            while (iEnd < n && m_fX[iEnd] - fStart < NEAR_X) iEnd++;
            var iShown = i;
            for (var k = i + 1; k < iEnd; k++)
                if (m_kUp[k].m_fFillAmount < m_kUp[iShown].m_fFillAmount) iShown = k;
            for (var k = i; k < iEnd; k++) m_kUp[k].SetCrowd(k == iShown ? iEnd - i : 0);
            i = iEnd;
        }
        Array.Clear(m_kUp, 0, n);
    }

    private static float X(AHPBar kBar) => kBar.Transform.Parent!.LocalToWorld.M31;
}
