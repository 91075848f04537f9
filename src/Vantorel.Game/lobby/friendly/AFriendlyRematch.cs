using System.Globalization;
using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// "Rematch" on a friendly battle's result: the button asks the server for another battle with the same friend and
/// goes to the lobby, where the friendly panel waits for the friend's answer. The line above it says when the
/// friend has asked first.
/// </summary>
public sealed class AFriendlyRematch : Component
{
    public Button? m_kBtnRematch;
    public Text? m_kTxtState;

    public static AFriendlyRematch Build(Transform kResult)
    {
        var kRoot = UiBuild.Rect("FriendlyRematch", kResult, new Vector2(0.5f, 0f), new Vector2(0, 270), new Vector2(600, 160));
        var kState = UiBuild.Label("State", kRoot.Transform, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(600, 44), string.Empty, 30,
            Color.FromBytes(0xFF, 0xE0, 0x8A));
        var kButton = UiBuild.Button("BtnRematch", kRoot.Transform, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(320, 96), "ui/button_green",
            AResManager.GetLocalText("ui_friend_rematch"), 40);
        var kRematch = kRoot.GameObject.AddComponent<AFriendlyRematch>();
        kRematch.m_kBtnRematch = kButton;
        kRematch.m_kTxtState = kState;
        kButton.OnClick.AddListener(kRematch.OnClickRematch);
        return kRematch;
    }

    public bool IsOffered => AFriendlyMatch.IsFriendlyBattle && AFriendlyMatch.State == AFriendlyMatch.eState.eMATCHED;

    public void OnClickRematch()
    {
        if (!IsOffered) return;
        AppMain.I?.ButtonSound();
        AFriendlyMatch.AskRematch();
        // no leave for the room: the rematch's new room may already stand, and a leave would cancel it
        ALobbyFlow.GotoLobbyScene(false, false);
    }

    protected override void Update()
    {
        var bOffered = IsOffered;
        m_kBtnRematch?.GameObject.SetActive(bOffered);
        if (m_kTxtState != null)
            m_kTxtState.Value = bOffered && AFriendlyMatch.FriendWantsRematch
                ? string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_friend_wants_rematch"), AFriendlyMatch.FriendName)
                : string.Empty;
    }
}
