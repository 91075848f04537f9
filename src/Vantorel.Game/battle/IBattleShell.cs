namespace Vantorel.Game;

/// <summary>Application-shell calls the battle makes (AppMain's scene flow and message boxes).</summary>
public interface IBattleShell
{
    void giveupGame(int iRespons);
    void ShowToast(string stTextKey);
    void ShowMessageBox_RU_GIVE_UP();
    /// <summary>Closes an open message box; answers whether there was one.</summary>
    bool CloseMessageBox();
}
