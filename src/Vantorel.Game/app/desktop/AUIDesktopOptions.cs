using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// The desktop options: music and sound, key labels, the colour-blind marks and reduced motion as switches, and
/// the list of keys. Opened from the lobby's options and from the battle's pause panel.
/// </summary>
public sealed class AUIDesktopOptions : Component, IBackButtonTarget
{
    /// <summary>The switches, each with its "Btn_On" and "Btn_Off" children, in the order of <see cref="eSwitch"/>.</summary>
    public GameObject?[] m_kSwitches = [];

    public enum eSwitch { eMUSIC, eSOUND, eKEY_LABELS, eCOLOR_BLIND, eREDUCE_MOTION, eMAX }

    public bool IsShown => !IsDestroyed && GameObject.ActiveSelf;

    public void SetVisible(bool bVisible)
    {
        if (bVisible) Refresh();
        GameObject.SetActive(bVisible);
    }

    public bool OnBackButton()
    {
        if (!IsShown) return false;
        AppMain.I?.ButtonSound();
        SetVisible(false);
        return true;
    }

    public static bool IsOn(eSwitch e) => e switch
    {
        eSwitch.eMUSIC => AConfig.IsMusicOn(),
        eSwitch.eSOUND => AConfig.IsSoundOn(),
        eSwitch.eKEY_LABELS => ADesktopConfig.ShowKeyLabels,
        eSwitch.eCOLOR_BLIND => ADesktopConfig.ColorBlind,
        eSwitch.eREDUCE_MOTION => ADesktopConfig.ReduceMotion,
        _ => false,
    };

    /// <summary>A press on either button of a switch flips it.</summary>
    public void OnClickSwitch(eSwitch e)
    {
        var bOn = !IsOn(e);
        switch (e)
        {
            case eSwitch.eMUSIC:
                AConfig.SetMusicOnOff(bOn);
                RestartMusic();
                break;
            case eSwitch.eSOUND: AConfig.SetSoundOnOff(bOn); break;
            case eSwitch.eKEY_LABELS: ADesktopConfig.ShowKeyLabels = bOn; break;
            case eSwitch.eCOLOR_BLIND: ADesktopConfig.ColorBlind = bOn; break;
            case eSwitch.eREDUCE_MOTION: ADesktopConfig.ReduceMotion = bOn; break;
        }
        AppMain.I?.ButtonSound();
        Refresh();
    }

    // the battle plays its own music; everywhere else the lobby's
    private static void RestartMusic()
    {
        if (ABattleManager.I != null) AppMain.I?.PlayBattleMusic();
        else AppMain.I?.PlayLobbyMusic();
    }

    private void Refresh()
    {
        for (var i = 0; i < m_kSwitches.Length; i++)
        {
            var kRow = m_kSwitches[i];
            if (kRow == null) continue;
            var bOn = IsOn((eSwitch)i);
            kRow.Transform.Find("Btn_On")?.GameObject.SetActive(bOn);
            kRow.Transform.Find("Btn_Off")?.GameObject.SetActive(!bOn);
        }
    }
}
