/*
 * Shows one account with its ledger, battles, audit entries and current session node, and takes an
 * operator's changes to it. OnGetAsync loads the page; the POST handlers each check the role, pass
 * the change to the admin actions under the signed-in name, and flash the outcome. They then
 * redirect to the same account, so the result is shown by a fresh GET and reloading that page does
 * not repeat the change.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin.Pages;

public sealed class AccountModel : ConsolePage
{
    [BindProperty(SupportsGet = true)] public long Id { get; set; }
    [BindProperty(SupportsGet = true)] public long Before { get; set; } = long.MaxValue;

    public AccountSnapshot? Account { get; private set; }
    public AccountTimes? Times { get; private set; }
    public List<LedgerRow> Ledger { get; private set; } = [];
    public List<BattleRow> Battles { get; private set; } = [];
    public List<AuditEntry> Audit { get; private set; } = [];
    public string? SessionNode { get; private set; }
    /// <summary>
    /// Compared with the clock on each read, so a ban lapses without any write: one that ends
    /// exactly now no longer counts, and missing times count as not banned.
    /// </summary>
    public bool Banned => Times != null && Times.BanUntilMs > Admin.NowMs;

    public async Task<IActionResult> OnGetAsync()
    {
        // Zero or a negative value in the query string means no bound, the same as leaving it out.
        if (Before <= 0)
            Before = long.MaxValue;
        // Loaded first, so an unknown id ends in a 404 before the other queries run.
        Account = await Admin.Store.LoadAsync(Id);
        if (Account == null)
            return NotFound();
        (Times, Ledger, Battles, Audit) = await Admin.ReadAsync(tx =>
            (AdminQueries.Times(tx, Id), AdminQueries.Ledger(tx, Id, Before), AdminQueries.Battles(tx, Id), AdminAudit.Page(tx, long.MaxValue, Id, 10)));
        SessionNode = (await Admin.SessionNodeAsync(Id))?.ToParsableString();
        return Page();
    }

    public async Task<IActionResult> OnPostGrantAsync(GrantItem item, long amount, string? unit, string? reason, bool take)
    {
        if (!CanChange)
            return NotAllowed();
        // Missing form fields become empty strings here, which leaves judging them to the action
        // and its returned message.
        Flash(await Admin.Actions.GrantAsync(AdminName, Id, item, amount, unit ?? "", reason ?? "", take));
        return RedirectToPage(new { id = Id });
    }

    public async Task<IActionResult> OnPostBanAsync(string? until, string? reason)
    {
        if (!CanChange)
            return NotAllowed();
        // the form's time is UTC, as the page says
        if (!DateTime.TryParse(until, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var end))
            Flash(new ActionResult(false, "the ban needs an end time"));
        else
            Flash(await Admin.Actions.BanAsync(AdminName, Id, new DateTimeOffset(end, TimeSpan.Zero), reason ?? ""));
        return RedirectToPage(new { id = Id });
    }

    public async Task<IActionResult> OnPostUnbanAsync(string? reason)
    {
        if (!CanChange)
            return NotAllowed();
        Flash(await Admin.Actions.UnbanAsync(AdminName, Id, reason ?? ""));
        return RedirectToPage(new { id = Id });
    }

    public async Task<IActionResult> OnPostRenameAsync(string? nickname, string? reason)
    {
        if (!CanChange)
            return NotAllowed();
        Flash(await Admin.Actions.RenameAsync(AdminName, Id, nickname ?? "", reason ?? ""));
        return RedirectToPage(new { id = Id });
    }
}
