using System.Globalization;

namespace Vantorel.Game;

/// <summary>How a stage is named on screen, in the player's language: "STAGE 4" over its popups, "Stage 4" as the
/// battle's opponent.</summary>
public static class AStageText
{
    public static string Title(int iStage) =>
        string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_stage_title_n"), iStage.ToString("N0", CultureInfo.InvariantCulture));

    public static string Name(int iStage) =>
        string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_stage_n"), iStage.ToString("N0", CultureInfo.InvariantCulture));
}
