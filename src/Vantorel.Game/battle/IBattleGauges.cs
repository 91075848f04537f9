using System.Numerics;

namespace Vantorel.Game;

/// <summary>One unit gauge (AGemGainGauge) as the battle manager sees it.</summary>
public interface IGemGainGauge
{
    void CreateGatheringFX(Vector3 kPos, float fValue);
}

/// <summary>The gauge panel (AUIGauges).</summary>
public interface IBattleGauges
{
    void Reset();
    /// <summary>For each gauge slot, the gauge when it took the points, else nothing; the array is reused.</summary>
    IGemGainGauge?[] AddGemGauge(int iTeamNum, int iGemType, float fAddValue);
    bool Proc(float fDeltaTime);
    void StopEffects();
    void ClearPoints();
    bool IsVisible();
}

/// <summary>The "+points" label (ABlockPoint) shown where gems were cleared.</summary>
public interface IBlockPoint
{
    void Init(int iValue, Vantorel.Platform.Graphics.Color kColor);
}
