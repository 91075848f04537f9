/*
 * Shows a page of the world, weekly or stage ranking, chosen by the query string, and looks up the
 * nickname when a player id is given.
 */
using Microsoft.AspNetCore.Mvc;
using Vantorel.Server.Economy;
using Vantorel.Server.Handlers;

namespace Vantorel.Server.Admin.Pages;

public sealed class RankingsModel : ConsolePage
{
    [BindProperty(SupportsGet = true)] public string Board { get; set; } = "world";
    [BindProperty(SupportsGet = true)] public long Player { get; set; }
    [BindProperty(SupportsGet = true)] public int From { get; set; } = 1;

    public RankingPage? Shown { get; private set; }
    public string? PlayerName { get; private set; }

    public async Task OnGetAsync()
    {
        // An unknown board falls back to world, so the choice below need only test for weekly and
        // stage.
        if (Board is not ("world" or "weekly" or "stage"))
            Board = "world";
        // Ranks start at 1: a From of 0 or -5 becomes 1.
        From = Math.Max(1, From);
        int week = WeeklyClock.WeekKey(Admin.Context.Now);
        Shown = await Admin.ReadAsync(tx => Board == "weekly"
            ? Rankings.WeeklyPage(tx, Player, week, From)
            : Rankings.AccountPage(tx, Player, Board == "stage", From));
        if (Player > 0)
            PlayerName = await Admin.ReadAsync(tx => tx.Scalar("SELECT nickname FROM accounts WHERE id = @a", ("@a", Player)) as string);
    }
}
