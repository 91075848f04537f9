namespace Vantorel.Game;

/// <summary>
/// Health bars of one side that stand on one another become one: the most hurt unit's bar, with the crowd's count
/// beside it ("x4"), so a fight at a gate never turns into one red block. Only what is drawn changes.
/// </summary>
public sealed class AHPBarCrowds
{
    /// <summary>Bars whose centres are closer than this (world units, along the lane) belong to one crowd.</summary>
    public const float NEAR_X = 0.8f;

    // the bars up this frame, as places in the unit list (no references stored, so sorting writes no pointers the
    // collector must track), with each bar's place along the lane read once: a world position walks up the parents
    private int[] m_iUp = new int[64];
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
            if (n == m_iUp.Length)
            {
                Array.Resize(ref m_iUp, n * 2);
                Array.Resize(ref m_fX, n * 2);
            }
            m_iUp[n] = i;
            m_fX[n++] = kBar.Transform.Parent!.LocalToWorld.M31;
        }
        // few bars, nearly in order along the lane already: an insertion sort, which keeps equal places in list order
        for (var i = 1; i < n; i++)
        {
            var iUnit = m_iUp[i];
            var fX = m_fX[i];
            var j = i - 1;
            for (; j >= 0 && m_fX[j] > fX; j--)
            {
                m_iUp[j + 1] = m_iUp[j];
                m_fX[j + 1] = m_fX[j];
            }
            m_iUp[j + 1] = iUnit;
            m_fX[j + 1] = fX;
        }
        for (var i = 0; i < n;)
        {
            var fStart = m_fX[i];
            var iEnd = i + 1;
            while (iEnd < n && m_fX[iEnd] - fStart < NEAR_X) iEnd++;
            if (iEnd == i + 1)
            {
                Bar(kUnits, i).SetCrowd(1);
                i = iEnd;
                continue;
            }
            var iShown = i;
            var fShown = Bar(kUnits, i).m_fFillAmount;
            for (var k = i + 1; k < iEnd; k++)
            {
                var fFill = Bar(kUnits, k).m_fFillAmount;
                if (fFill < fShown)
                {
                    iShown = k;
                    fShown = fFill;
                }
            }
            for (var k = i; k < iEnd; k++) Bar(kUnits, k).SetCrowd(k == iShown ? iEnd - i : 0);
            i = iEnd;
        }
    }

    private AHPBar Bar(List<IUnit> kUnits, int k) => (AHPBar)((ACharacter)kUnits[m_iUp[k]]).m_kScrHP!;
}
