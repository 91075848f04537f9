using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Audio;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.Input;
using Vantorel.Platform.UI;

namespace Vantorel.Game.Tests;

/// <summary>The real tables, a renderer without pixels and an offline starter account on stage 1, with the
/// lobby and battle scenes registered; errors and exceptions of the engine's log are gathered.</summary>
public sealed class LobbyRig : IDisposable
{
    public readonly GameTestHost Env = new();
    public readonly List<string> Failures = [];

    public LobbyRig()
    {
        AResManager.UseTables(GameTables.LoadDefault());
        Renderer.Install(Engine, new NullGraphicsDevice(540, 960));
        AudioSystem.Install(Engine);
        AClientStart.ServerAddress = null;
        // the player plays these battles: a bot another test started must not carry over into them
        GameScene.ms_bWithBot = false;
        GameScene.ms_bNoviceBot = false;
        AppMain.ms_bPausedApp = AppMain.ms_bAppQuit = AppMain.ms_bRestartApp = false;
        Log.MessageReceived += OnLog;
        GameScene.PrepareStage(1);
        ALobbyFlow.EnsureScenes();
    }

    public Engine Engine => Env.Host.Engine;

    private void OnLog(string stText, string stStack, LogType eType)
    {
        if (eType is LogType.Exception or LogType.Error) Failures.Add(stText);
    }

    public void Frames(int n) => Env.Host.RunFrames(n);

    public void Seconds(float f) => Env.Host.RunSeconds(f);

    public bool Until(Func<bool> fpCondition, float fSeconds) => Env.Host.RunUntil(fpCondition, (int)(fSeconds * 60) + 1);

    /// <summary>Steps frames until the condition holds or the wall-clock wait is over: what a socket delivers comes on
    /// real time, which the virtual clock would outrun.</summary>
    public bool UntilDelivered(Func<bool> fpCondition, int iTimeoutMs = 5000)
    {
        var lEnd = Environment.TickCount64 + iTimeoutMs;
        while (!fpCondition())
        {
            if (Environment.TickCount64 > lEnd) return false;
            Frames(1);
            Thread.Sleep(1);
        }
        return true;
    }

    public void Tap(Component kWidget)
    {
        Engine.Require<InputSystem>().InjectTap(kWidget.GameObject.GetComponent<RectTransform>()!.DesignCenter());
        Frames(2);
    }

    public void Back()
    {
        Engine.Require<InputSystem>().InjectKey(Key.Escape);
        Frames(2);
    }

    public string Scene => Engine.Scenes.ActiveScene?.Name ?? "";

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Env.Dispose();
    }
}
