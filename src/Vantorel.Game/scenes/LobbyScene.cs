using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The lobby scene: the root object and the connection carry on from the scene before; the lobby screen,
/// its popups and the stage waiting screen are built here.</summary>
public static class LobbyScene
{
    public const string NAME = "LobbyScene";

    public static void Build(Scene kScene)
    {
        AClientStart.EnsureRunning();
        // one drawing order for every scene, whichever was built first
        SortingLayer.Define(GameScene.ms_stSortingLayers);
        if (AObjectPool.I == null) new GameObject("ObjectPool").AddComponent<AObjectPool>();

        var kCamObj = new GameObject("Main Camera") { Tag = "MainCamera" };
        var kCam = kCamObj.AddComponent<Camera>();
        kCam.OrthographicSize = GameScene.ORTHO_SIZE;
        kCam.BackgroundColor = Color.FromBytes(0x16, 0x1C, 0x30);
        kCamObj.Transform.LocalPosition = new Vector3(0, 0, -10);

        var kCanvas = UiBuild.Canvas("LobbyRoot", 10);
        var kView = ALobbyBuilder.Build(kCanvas.Transform);
        AScreen<ALobbyView>.Attach<ALobbyUI>(kCanvas.GameObject, kView);
        AMessageRoot.Add(kCanvas.GameObject, AMessageRoot.eKind.eLOBBY);
        AUIWaiting.Build(kCanvas.Transform);
    }
}
