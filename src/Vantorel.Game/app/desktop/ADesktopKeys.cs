using Vantorel.Platform;
using Vantorel.Platform.Hosting;
using Vantorel.Platform.Input;

namespace Vantorel.Game;

/// <summary>Keys that work on every screen: F11 and Alt+Enter switch between the window and full screen.</summary>
public sealed class ADesktopKeys : Component
{
    public static bool IsFullScreenKey(InputSystem kInput) =>
        kInput.GetKeyDown(Key.F11) || (kInput.GetKeyDown(Key.Enter) && kInput.GetKey(Key.Alt));

    protected override void Update()
    {
        var kInput = Engine.Current.GetService<InputSystem>();
        if (kInput == null) return;
        if (IsFullScreenKey(kInput) && Engine.Current.GetService<IHostInfo>() is { } kHost)
            kHost.SetFullScreen(!kHost.IsFullScreen);
    }
}
