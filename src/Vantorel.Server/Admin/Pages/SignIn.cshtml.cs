/*
 * Signs an operator in to the console: the name and password go to the user store, and a success
 * issues the cookie and redirects. A failure shows the page again with the problem.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;

namespace Vantorel.Server.Admin.Pages;

public sealed class SignInModel : ConsolePage
{
    [BindProperty] public string Name { get; set; } = "";
    [BindProperty] public string Password { get; set; } = "";
    [BindProperty(SupportsGet = true)] public string? ReturnUrl { get; set; }

    public string? Problem { get; private set; }

    public void OnGet() { }

    public async Task<IActionResult> OnPostAsync()
    {
        // The name is trimmed, but the password is passed exactly as typed, since spaces may
        // belong to it.
        var result = await Admin.Users.SignInAsync(Name.Trim(), Password, Admin.NowMs);
        switch (result.Status)
        {
            case SignInStatus.SignedIn:
                await HttpContext.SignInAsync(AdminConsole.CookieScheme, AdminConsole.Principal(result.Name, result.Role));
                // only our own pages: a link from elsewhere cannot send a fresh sign-in off the console
                return LocalRedirect(Url.IsLocalUrl(ReturnUrl) ? ReturnUrl! : "/cluster");
            case SignInStatus.LockedOut:
                Problem = $"Too many wrong passwords: this name is locked until {Time(result.LockedUntilMs)}.";
                break;
            // Every other status gets this one message, which does not tell whether the name
            // exists.
            default:
                Problem = "Wrong name or password.";
                break;
        }
        Password = "";
        return Page();
    }
}
