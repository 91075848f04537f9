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

    /// <summary>[action, skill, success, …]: a start sets the coins and the research; a finish raises the level
    /// (for rubies, with the new ruby balances); a refusal says so and changes nothing.</summary>
    private void Apply_srv_SKILL_REPLY(srv_SKILL_REPLY kReply)
    {
        var kValues = kReply.MIValues;
        if (kValues.Count < 3 || !AUserData.HasInstance) return;
        var kUser = AUserData.I;
        int iAction = kValues[0], iSkillNum = kValues[1];
        if (kValues[2] == 0)
        {
            AppMain.I?.ShowMessagePopup("SKILL_LEVEL_UP_FAIL", 1f);
            return;
        }
        switch (iAction)
        {
            case 2:
                kUser.SkillLevelUp(iSkillNum);
                AppMain.I?.ShowMessagePopup_SKILL_LEVEL_UP();
                break;
            case 1:
                if (kValues.Count >= 5) kUser.SetGameCash(kValues[3], kValues[4], true);
                kUser.SkillLevelUp(iSkillNum);
                AppMain.I?.ShowMessagePopup_SKILL_LEVEL_UP();
                break;
            case 0:
                AUserData.Skill.m_iResearchSkill = iSkillNum;
                AUserData.Skill.m_biResearchTime = kReply.MBiTime / 1000;
                if (kValues.Count >= 4) kUser.SetGameMoney(kValues[3], true);
                kUser.NotifyChanged(eUserChange.Skill);
                break;
        }
    }
}
