/*
 * Runs the ledger audit only on POST, under the signed-in name; a GET shows the page without a
 * report.
 */
using Vantorel.Server.Economy;

namespace Vantorel.Server.Admin.Pages;

public sealed class LedgerAuditModel : ConsolePage
{
    public AuditReport? Report { get; private set; }
    public long RanAtMs { get; private set; }

    public void OnGet() { }

    public async Task OnPostAsync()
    {
        Report = await Admin.RunLedgerAuditAsync(AdminName);
        RanAtMs = Admin.NowMs;
    }
}
