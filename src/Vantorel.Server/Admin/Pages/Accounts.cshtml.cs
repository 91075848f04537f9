/*
 * Searches accounts by the text in the query string; a missing or blank text runs no search and
 * leaves the list empty.
 */
using Microsoft.AspNetCore.Mvc;

namespace Vantorel.Server.Admin.Pages;

public sealed class AccountsModel : ConsolePage
{
    [BindProperty(SupportsGet = true)] public string Q { get; set; } = "";
    public List<AccountRow> Rows { get; private set; } = [];
    public long NowMs { get; private set; }

    public async Task OnGetAsync()
    {
        NowMs = Admin.NowMs;
        Q = (Q ?? "").Trim();
        if (Q.Length > 0)
            Rows = await Admin.ReadAsync(tx => AdminQueries.Search(tx, Q));
    }
}
