using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The lobby scene: the root object carries on from the boot scene; the lobby screen is built here.</summary>
public static class LobbyScene
{
    public static void Build(Scene kScene)
    {
        AClientStart.EnsureRunning();
        if (AObjectPool.I == null) new GameObject("ObjectPool").AddComponent<AObjectPool>();

        var kCamObj = new GameObject("Main Camera");
        var kCam = kCamObj.AddComponent<Camera>();
        kCam.OrthographicSize = 6.4f;
        kCam.BackgroundColor = Color.FromBytes(24, 30, 48);
        kCamObj.Transform.LocalPosition = new Vector3(0, 0, -10);

        var kCanvas = UiBuild.Canvas("LobbyRoot", 10);
        AMessageRoot.Add(kCanvas.GameObject, AMessageRoot.eKind.eLOBBY);
        AUIWaiting.Build(kCanvas.Transform);
    }
}
