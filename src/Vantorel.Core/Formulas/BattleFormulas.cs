namespace Vantorel.Core.Formulas;

/// <summary>Why an account may not enter an online battle mode.</summary>
public enum eBattleEntry
{
    Allowed,
    GradeTooLow,
    OutOfCoins,
}

/// <summary>Who may enter a battle mode and what it costs: the mode's admission fee, paid in coins.</summary>
public static class BattleFormulas
{
    /// <summary>The grade is checked first (a locked mode says so before its price), then the fee.</summary>
    public static eBattleEntry CanEnter(int iGrade, long lCoins, int iOpenGrade, int iAdmission) =>
        iGrade < iOpenGrade ? eBattleEntry.GradeTooLow : CanPayAdmission(lCoins, iAdmission) ? eBattleEntry.Allowed : eBattleEntry.OutOfCoins;

    /// <summary>The coins cover the mode's fee (a negative fee in the table charges nothing).</summary>
    public static bool CanPayAdmission(long lCoins, int iAdmission) => lCoins >= Math.Max(0, iAdmission);
}
