using System.Numerics;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>
/// What the battle asks of the application around it: the give-up question and its answer, a short message, and
/// the back key's first stop. Giving up tells the server (the stage's give-up, or a lost play result in a room)
/// and goes back to the lobby.
/// </summary>
public sealed class ABattleShell : Component, IBattleShell
{
    private GameObject? m_kGiveUpBox;
    private ALobbyToast? m_kToast;

    public bool IsGiveUpAsked => m_kGiveUpBox?.ActiveSelf ?? false;

    public static ABattleShell Build(Transform kCanvas)
    {
        var kShell = kCanvas.GameObject.AddComponent<ABattleShell>();
        kShell.m_kToast = ALobbyToast.Build(kCanvas);
        kShell.m_kGiveUpBox = BuildGiveUpBox(kCanvas, kShell);
        return kShell;
    }

    private static GameObject BuildGiveUpBox(Transform kCanvas, ABattleShell kShell)
    {
        var kMid = new Vector2(0.5f, 0.5f);
        var kDim = UiBuild.Image("GiveUpBox", kCanvas, kMid, Vector2.Zero, new Vector2(720, 1280), "ui/dim");
        var kFrame = UiBuild.Image("Frame", kDim.Transform, kMid, Vector2.Zero, new Vector2(600, 400), "ui/popup_frame");
        var kText = ALobbyBuilder.LocalLabel("Text", kFrame.Transform, kMid, new Vector2(0, 50), new Vector2(520, 160), "ru_give_up", 32, Color.White);
        kText.Wrap = true;
        var kYes = UiBuild.Button("BtnYes", kFrame.Transform, new Vector2(0.5f, 0f), new Vector2(-130, 80), new Vector2(220, 90), "ui/button_red",
            AResManager.GetLocalText("yes"), 34);
        var kNo = UiBuild.Button("BtnNo", kFrame.Transform, new Vector2(0.5f, 0f), new Vector2(130, 80), new Vector2(220, 90), "ui/button_gray",
            AResManager.GetLocalText("no"), 34);
        kYes.OnClick.AddListener(() => kShell.AnswerGiveUp(1));
        kNo.OnClick.AddListener(() => kShell.AnswerGiveUp(0));
        kDim.GameObject.SetActive(false);
        return kDim.GameObject;
    }

    protected override void Awake() => ABattleLinks.Shell = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ABattleLinks.Shell, this)) ABattleLinks.Shell = null;
    }

    public void ShowMessageBox_RU_GIVE_UP()
    {
        AppMain.I?.ButtonSound();
        m_kGiveUpBox?.SetActive(true);
    }

    public bool CloseMessageBox()
    {
        if (!IsGiveUpAsked) return false;
        m_kGiveUpBox!.SetActive(false);
        return true;
    }

    public void AnswerGiveUp(int iRespons)
    {
        m_kGiveUpBox?.SetActive(false);
        giveupGame(iRespons);
    }

    public void ShowToast(string stTextKey) => m_kToast?.Show(stTextKey, 1.5f);

    /// <summary>Nothing for 0. Otherwise the server hears of it (−1: the room never started) and the lobby comes back.</summary>
    public void giveupGame(int iRespons)
    {
        if (iRespons == 0) return;
        var kApp = AppMain.I;
        var kNet = ANetManager.I;
        var bBattle = kApp?.IsBattleMode() ?? false;
        if (bBattle)
        {
            kNet?.Send_cli_PLAY_RESULT_REQ(1, iRespons < 0 ? -999 : -888);
            kNet?.Send_cli_ROOM_COMMAND_LEFT();
        }
        else if (kApp?.IsStageMode() ?? false)
        {
            kNet?.Send_cli_ROOM_COMMAND_STAGE_GIVEUP();
        }
        ALobbyFlow.GotoLobbyScene(false, false);
    }
}
