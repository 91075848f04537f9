namespace Vantorel.Core.Formulas;

/// <summary>Account experience rules shared by the client's display and the server's rank-up.</summary>
public static class AccountFormulas
{
    /// <summary>Experience needed to leave a grade: truncate((g+4)(g+5)(g+23) × 0.01) × 100, the product as a
    /// 32-bit integer and the scaling in single precision. Grades 0 to 5: 400, 700, 1000, 1400, 1900, 2500.</summary>
    public static long ExperienceForGrade(int iGrade)
    {
        unchecked
        {
            var iProduct = (iGrade + 4) * (iGrade + 5) * (iGrade + 23);
            return (long)(int)((float)iProduct * 0.01f) * 100;
        }
    }

    public static long GetNeedExp(int iLevel) => ExperienceForGrade(iLevel);
}
