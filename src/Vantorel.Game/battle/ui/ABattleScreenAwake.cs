using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>Holds the desktop's screensaver off while the battle is played; the result screen lets it go.</summary>
public sealed class ABattleScreenAwake : Component
{
    private bool m_bHeld;

    protected override void Start()
    {
        if (ADesktopScreenSaver.Shared is not { } kSaver) return;
        kSaver.Inhibit();
        m_bHeld = true;
    }

    protected override void Update()
    {
        if (m_bHeld && (ABattleManager.I?.IsGameOver() ?? false)) Let();
    }

    protected override void OnDestroy() => Let();

    private void Let()
    {
        if (!m_bHeld) return;
        m_bHeld = false;
        ADesktopScreenSaver.Shared?.Release();
    }
}
