using Vantorel.Core.Formulas;
using Vantorel.Platform;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>
/// The battle's keys: 1–5 send the unit of that portrait when its gauge is full, Q W E R T Y cast the six skills as
/// their buttons would, Space or P pause a stage or practice battle. The board stays a mouse game.
/// </summary>
public sealed class ABattleKeys : Component
{
    public static readonly Key[] SPAWN_KEYS = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5];
    public static readonly Key[] SKILL_KEYS = [Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y];
    /// <summary>The first skill a key casts; the two before it are passive.</summary>
    public const int FIRST_CAST_SKILL = (int)eSkillType.skill_heal;

    /// <summary>The key name shown on a portrait slot.</summary>
    public static string SpawnKeyName(int iSlot) => (iSlot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The key name of a skill, empty for one no key casts.</summary>
    public static string SkillKeyName(int iSkillNum)
    {
        var i = iSkillNum - FIRST_CAST_SKILL;
        return (uint)i < SKILL_KEYS.Length ? SKILL_KEYS[i].ToString() : string.Empty;
    }

    protected override void Update()
    {
        var kInput = Engine.Current.GetService<InputSystem>();
        var kManager = ABattleManager.I;
        if (kInput == null || kManager == null) return;
        if (kInput.GetKeyDown(Key.Space) || kInput.GetKeyDown(Key.P))
        {
            TogglePause();
            return;
        }
        if (!KeysPlay(kManager)) return;
        for (var i = 0; i < SPAWN_KEYS.Length; i++)
            if (kInput.GetKeyDown(SPAWN_KEYS[i])) AUIGauges.I?.GetGauge(i)?.OnClickIcon();
        for (var i = 0; i < SKILL_KEYS.Length; i++)
            if (kInput.GetKeyDown(SKILL_KEYS[i])) CastSkill(FIRST_CAST_SKILL + i);
    }

    // What covers the field covers its keys too: a message box, the pause panel, the end of the battle.
    private static bool KeysPlay(ABattleManager kManager)
    {
        if (kManager.IsGameOver()) return false;
        if (AUIPausePanel.IsShown) return false;
        if (ABattleManager.Screen?.HasOpenMessageBox() ?? false) return false;
        return !(AUIPratice.I?.IsPaused() ?? false);
    }

    private static void TogglePause()
    {
        var kPanel = AUIPausePanel.I;
        if (kPanel == null) return;
        if (AUIPausePanel.IsShown)
        {
            // the panel's own popups come down first, as the back key does
            if (!kPanel.CloseOptions()) kPanel.Resume();
            return;
        }
        kPanel.Pause();
    }

    /// <summary>A skill key does what a tap on that skill's button does; when the points do not pay, the popup
    /// opens on the grey button and its cost, which is what a tap would have shown.</summary>
    public static void CastSkill(int iSkillNum)
    {
        var kPopup = AUISkills.I;
        if (kPopup == null) return;
        foreach (var kItem in kPopup.m_kListSkills)
        {
            if (kItem.m_iSkillNum != iSkillNum) continue;
            if (kItem.m_iNeedPower <= (ABattleManager.I?.SkillPoint ?? 0f)) kItem.OnClickSkill();
            else if (!AUISkills.IsActive()) ABattleUI.I?.OnClickSkillOpen();
            return;
        }
    }
}
