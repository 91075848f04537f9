using Packet;

namespace Vantorel.Game;

// The skill research request. Actions: 0 start a research, 1 finish it at once for rubies, 2 finish it when its
// time is up. A start goes out only while nothing is researched, a finish only for the skill under research.
public sealed partial class ANetManager
{
    public bool Send_cli_SKILL_REQ(int iAction, int iSkillNum, int iValue)
    {
        var kSkill = AUserData.Skill;
        var bAllowed = iAction == 0 ? kSkill.m_biResearchTime <= 0 : kSkill.IsResearching(iSkillNum);
        if (!bAllowed) return false;
        var kRequest = new cli_SKILL_REQ();
        kRequest.MIValues.Add(m_iSecretKey);
        kRequest.MIValues.Add(iAction);
        kRequest.MIValues.Add(iSkillNum);
        kRequest.MIValues.Add(iValue);
        return SendPacketToWebSocket(PacketType.CliSkillReq, kRequest);
    }
}
