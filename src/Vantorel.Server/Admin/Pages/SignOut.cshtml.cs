/*
 * Ends the console session only on POST; a GET leaves the cookie alone and goes to the cluster
 * page.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace Vantorel.Server.Admin.Pages;

public sealed class SignOutModel : ConsolePage
{
    public IActionResult OnGet() => Redirect("/cluster");

    public async Task<IActionResult> OnPostAsync()
    {
        await HttpContext.SignOutAsync(AdminConsole.CookieScheme);
        return Redirect("/signin");
    }
}
