using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>The practice panel (AUIPratice) as the battle sees it.</summary>
public interface IPraticePanel
{
    void SetVisible(bool bVisible);
    /// <summary>Builds the mission list and prepares the first mission.</summary>
    void Init();
    string GetMap();
    bool IsPaused();
    bool IsSkillAvailable();
    void DoneSpawnUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData);
    void DoneKillUnit(int iUnitTeamNum, ICSVTable.tagValue[] kUnitData);
    /// <summary>True when the destroyed-castle presentation should run.</summary>
    bool DoneDestroyCastle(int iUnitTeamNum);
}
