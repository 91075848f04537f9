namespace Vantorel.Core.Formulas;

/// <summary>The shop's prices and amounts, as the shop card shows them and the server pays them.</summary>
public static class ShopFormulas
{
    /// <summary>The coins of a pack at a grade: floor(base × (grade + 4) × 0.2) in single precision.</summary>
    public static int CoinPackAmount(int iBaseAmount, int iGrade) =>
        iBaseAmount <= 0 ? 0 : (int)MathF.Floor((float)iBaseAmount * (float)(iGrade + 4) * 0.2f);
}
