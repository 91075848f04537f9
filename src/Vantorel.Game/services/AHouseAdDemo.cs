using Packet;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>The development scene "housead": a house ad plays as soon as one has loaded, as the lobby's ad box would show it.</summary>
public sealed class AHouseAdDemo : Component
{
    public const string NAME = "housead";

    private bool m_bShown;

    public static void Build(Scene kScene)
    {
        if (AppMain.I == null) AppMain.Create();
        var kCamera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        kCamera.BackgroundColor = Color.FromBytes(0x20, 0x28, 0x38);
        AADsManager.Ensure();
        new GameObject("HouseAdDemo").AddComponent<AHouseAdDemo>();
    }

    protected override void Update()
    {
        var kAds = AADsManager.I;
        if (m_bShown || kAds == null || !kAds.IsReady(true)) return;
        m_bShown = true;
        kAds.ShowRewardedAd(eBoxType.EAdBox, "box_ad1");
    }
}
