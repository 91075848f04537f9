/*
 * Lays out the grade-up popup in code and attaches AUIRankUp to it. The "1" and "0" in the labels
 * and the empty grade image last only until AUIRankUp.SetVisible writes the real values, which it
 * does before opening the popup.
 */
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>Builds the grade-up popup: title, the grade's badge and number, the ruby reward, OK.</summary>
public static class AUIRankUpBuilder
{
    private static readonly Vector2 C = new(0.5f, 0.5f);
    private static readonly Color INK = Color.FromBytes(0x3A, 0x26, 0x1A);

    public static AUIRankUp Build(Transform kParent)
    {
        var kRoot = AScreenBuild.FullRect("RankUp", kParent);
        AScreenBuild.Dim(kRoot.Transform, 0.6f);
        var kPanel = UiBuild.Image("Panel", kRoot.Transform, C, Vector2.Zero, new Vector2(560, 620), "ui/popup_frame");
        var p = kPanel.Transform;
        AScreenBuild.PopupTitleKey(p, "ui_rank_up");

        // No sprite yet, since the badge depends on the grade; the aspect is kept so that a badge
        // of another shape is not stretched into the square.
        var kGrade = UiBuild.Image("Grade", p, C, new Vector2(-70, 90), new Vector2(130, 130), null);
        kGrade.PreserveAspect = true;
        kGrade.RaycastTarget = false;
        var kRank = UiBuild.Label("Rank", p, C, new Vector2(70, 90), new Vector2(160, 110), "1", 84, INK);

        ALobbyBuilder.LocalLabel("RewardTitle", p, C, new Vector2(0, -40), new Vector2(480, 50), "ui_rank_up_reward", 30, INK);
        UiBuild.Image("Ruby", p, C, new Vector2(-60, -110), new Vector2(70, 70), "icon_Ruby_big").RaycastTarget = false;
        var kAwards = UiBuild.Label("Awards", p, C, new Vector2(50, -110), new Vector2(160, 70), "0", 48, INK, TextAnchor.MiddleLeft);

        var kOk = UiBuild.Button("Ok", p, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(240, 84), "ui/button_yellow",
            AResManager.GetLocalText("ok"), 32);
        // The view's arguments go by position: rank and awards are both Text, so swapping them
        // would still compile and show the reward as the grade.
        var kPopup = AScreen<AUIRankUp.tagView>.Attach<AUIRankUp>(kRoot.GameObject, new AUIRankUp.tagView(kRank, kAwards, kGrade, kOk));
        // Switched off last, so the popup stays out of sight until SetVisible opens it.
        kRoot.GameObject.SetActive(false);
        return kPopup;
    }
}
