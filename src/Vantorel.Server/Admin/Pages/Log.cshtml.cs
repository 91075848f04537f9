/*
 * Shows a page of audit entries without an account filter; a bound of zero or less is read as no
 * bound.
 */
using Microsoft.AspNetCore.Mvc;

namespace Vantorel.Server.Admin.Pages;

public sealed class LogModel : ConsolePage
{
    [BindProperty(SupportsGet = true)] public long Before { get; set; } = long.MaxValue;
    public List<AuditEntry> Entries { get; private set; } = [];

    public async Task OnGetAsync()
    {
        if (Before <= 0)
            Before = long.MaxValue;
        Entries = await Admin.ReadAsync(tx => AdminAudit.Page(tx, Before, null));
    }
}
