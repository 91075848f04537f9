using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The first scene (index 0): the root object, the connection and the loading screen.</summary>
public static class BootScene
{
    public static void Build(Scene kScene)
    {
        // the root object of a restart sees the first one, goes, and ends the restart
        AppMain.Create();
        AClientStart.EnsureRunning(bSignIn: false);
        if (AObjectPool.I == null) new GameObject("ObjectPool").AddComponent<AObjectPool>();

        var kCamObj = new GameObject("Main Camera");
        var kCam = kCamObj.AddComponent<Camera>();
        kCam.OrthographicSize = 6.4f;
        kCam.BackgroundColor = Color.FromBytes(14, 18, 32);
        kCamObj.Transform.LocalPosition = new Vector3(0, 0, -10);

        ALodingUIBuilder.Build();
    }
}
