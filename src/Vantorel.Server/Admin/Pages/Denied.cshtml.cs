/*
 * Answers with status 403, so a refusal is not served as 200.
 */
namespace Vantorel.Server.Admin.Pages;

public sealed class DeniedModel : ConsolePage
{
    public void OnGet() => Response.StatusCode = Microsoft.AspNetCore.Http.StatusCodes.Status403Forbidden;
}
