namespace Vantorel.Game;

/// <summary>The board's motion timings, in seconds.</summary>
public static class AGemBoardTime
{
    public const float lc_fExplodeComboeDelay = 0.5f;
    public const float lc_fMoveDownDelay = 0.15f;
    public const float lc_fMoveDownDuration = 0.15f;
    public const float lc_fMoveDownDurationSeq = 0.05f;
    public const float lc_fSwapMoveDuration = 0.075f;
    public const float lc_fReturnPositionDuration = 0.001f;

    /// <summary>Groups of one check explode half a second apart.</summary>
    public static float GetExplodeDelayTime(int iExplodeSeq) => lc_fExplodeComboeDelay * iExplodeSeq;

    /// <summary>Lower gems of a column start first; longer falls take longer.</summary>
    public static float GetMoveDownDuration(float fDiffY, int iFallSeq, out float fDelay)
    {
        fDelay = lc_fMoveDownDelay + lc_fMoveDownDurationSeq * iFallSeq;
        return lc_fMoveDownDuration + lc_fMoveDownDurationSeq * fDiffY;
    }

    public static float GetSwapMoveDuration() => lc_fSwapMoveDuration;

    public static float GetReturnPositionDuration() => lc_fReturnPositionDuration;
}
