/*
 * Sets up the operators' console inside the game server's web host and keeps its traffic apart
 * from the game's. MarkListener tags connections, AddServices registers pages, cookies, policies
 * and meters, MapEndpoints tags the console's endpoints, and UsePipeline puts the gate ahead of
 * authentication. For each request GateAsync compares the connection's tag with the endpoint's and
 * answers by itself when they disagree. A request let through then has its cookie checked against
 * the stored role before the policies are applied.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Dashboard;
using OpenTelemetry.Metrics;

namespace Vantorel.Server.Admin;

/// <summary>
/// The operators' console in the node's own host: Razor Pages, the metrics scrape and the Orleans dashboard on
/// a listener of their own. A gate after routing keeps each side on its port: the game port answers none of the
/// console's addresses and the console's port none of the game's.
/// </summary>
public static class AdminConsole
{
    public const string CookieScheme = "vantorel-admin";
    public const string CookieName = "vantorel_admin";
    public const string AntiforgeryCookieName = "vantorel_admin_form";
    public const string MetricsPath = "/metrics";
    public const string DashboardPath = "/dashboard";

    private const string ListenerKey = "vantorel.admin";

    /// <summary>Marks the console listener's connections, so the gate knows them whatever the ports are.</summary>
    public static void MarkListener(ListenOptions listen) => listen.Use(next => connection =>
    {
        // Set before the rest of the connection runs, so that each request carried on it, the
        // first included, already finds the mark.
        connection.Items[ListenerKey] = true;
        return next(connection);
    });

    /// <summary>
    /// Only the key's presence counts. Where the host offers no connection items the result is
    /// false, and the request is treated as the game's.
    /// </summary>
    public static bool IsConsoleConnection(HttpContext http) =>
        http.Features.Get<IConnectionItemsFeature>()?.Items.ContainsKey(ListenerKey) == true;

    public static void AddDashboard(ISiloBuilder silo) => silo.AddDashboard();

    public static void AddServices(WebApplicationBuilder builder, GameServer server)
    {
        var options = server.Options;
        var services = builder.Services;
        services.AddRazorPages(pages =>
        {
            pages.RootDirectory = "/Admin/Pages";
            // The whole page folder needs at least a viewer. The sign-in page must stay exempt, or
            // the redirect to it would itself demand a sign-in and loop.
            pages.Conventions.AuthorizeFolder("/", AdminRoles.ViewerPolicy);
            pages.Conventions.AllowAnonymousToPage("/SignIn");
        });
        // the keys that sign the cookies live with the node's data, so a restart keeps its operators signed in
        string keys = Path.Combine(options.DataDir, "console-keys");
        Storage.PrivateFiles.CreateFolder(keys);
        // The application name is part of what separates these keys' payloads from others.
        // Changing it makes cookies already issued unreadable and signs everyone out.
        services.AddDataProtection().SetApplicationName("vantorel-console").PersistKeysToFileSystem(new DirectoryInfo(keys));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = AntiforgeryCookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
        });
        services.Configure<Microsoft.AspNetCore.Mvc.CookieTempDataProviderOptions>(o =>
        {
            o.Cookie.Name = "vantorel_admin_note";
            o.Cookie.SameSite = SameSiteMode.Strict;
        });
        services.AddAuthentication(CookieScheme).AddCookie(CookieScheme, o =>
        {
            o.Cookie.Name = CookieName;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.LoginPath = "/signin";
            o.LogoutPath = "/signout";
            o.AccessDeniedPath = "/denied";
            // With sliding expiration the cookie is reissued once more than half its span has
            // passed: a request after five hours starts a new eight, one after three hours does
            // not.
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            // a role taken away or an operator removed counts at the next page, not when the cookie runs out
            o.Events.OnValidatePrincipal = async context =>
            {
                // Runs whenever a cookie is authenticated, at the cost of one store read. A
                // missing name or role rejects the cookie, a changed role replaces the principal,
                // and an unchanged one passes as it is.
                string? name = context.Principal?.Identity?.Name;
                var role = name == null ? null : await context.HttpContext.RequestServices.GetRequiredService<AdminService>().Users.RoleOfAsync(name);
                if (role == null)
                {
                    context.RejectPrincipal();
                    // Rejecting affects only this request; signing out also removes the cookie
                    // from the browser.
                    await context.HttpContext.SignOutAsync(CookieScheme);
                }
                else if (context.Principal!.FindFirstValue(ClaimTypes.Role) != role.Value.Name())
                {
                    // The policies look at the role claim, so the new principal must be in place
                    // before authorization runs. ShouldRenew then sends it back as a fresh cookie,
                    // and the next request finds the roles equal.
                    context.ReplacePrincipal(Principal(name!, role.Value));
                    context.ShouldRenew = true;
                }
            };
        });
        // Each policy lists its own role and those above it: the operator policy accepts
        // "operator" and "owner" but not "viewer".
        services.AddAuthorizationBuilder()
            .AddPolicy(AdminRoles.ViewerPolicy, p => p.RequireRole(AdminRoles.AtLeast(AdminRole.Viewer)))
            .AddPolicy(AdminRoles.OperatorPolicy, p => p.RequireRole(AdminRoles.AtLeast(AdminRole.Operator)))
            .AddPolicy(AdminRoles.OwnerPolicy, p => p.RequireRole(AdminRoles.AtLeast(AdminRole.Owner)));
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(Hosting.GameMetrics.MeterName)
            // the runtime's, ASP.NET Core's and Orleans' own meters
            .AddMeter("System.Runtime", "System.Net.Http", "System.Net.NameResolution")
            .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Http.Connections",
                "Microsoft.AspNetCore.Routing", "Microsoft.AspNetCore.Diagnostics", "Microsoft.AspNetCore.RateLimiting",
                "Microsoft.AspNetCore.Authentication", "Microsoft.AspNetCore.Authorization")
            .AddMeter("Microsoft.Orleans")
            .AddPrometheusExporter());
        services.AddSingleton(sp => new AdminService(server, sp));
    }

    /// <summary>
    /// Naming the authentication type is what makes the identity count as authenticated. The role
    /// is stored under the same text that the policies and the cookie check compare.
    /// </summary>
    public static ClaimsPrincipal Principal(string name, AdminRole role) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, name), new Claim(ClaimTypes.Role, role.Name())], CookieScheme));

    public static void UsePipeline(WebApplication app)
    {
        // The gate needs the endpoint chosen by routing, and it stands before authentication so
        // that a console address asked for on the game port gets a 404 and not a redirect to the
        // sign-in page.
        app.Use(GateAsync);
        app.UseAuthentication();
        app.UseAuthorization();
    }

    public static void MapEndpoints(WebApplication app)
    {
        // The marker is what GateAsync looks for. An endpoint mapped for the console without it
        // would answer on the game port and be refused on the console's.
        app.MapRazorPages().WithMetadata(ConsoleEndpoint.Instance);
        app.MapPrometheusScrapingEndpoint(MetricsPath).WithMetadata(ConsoleEndpoint.Instance);
        app.MapOrleansDashboard(DashboardPath).RequireAuthorization(AdminRoles.OwnerPolicy).WithMetadata(ConsoleEndpoint.Instance);
    }

    private static Task GateAsync(HttpContext http, RequestDelegate next)
    {
        bool console = IsConsoleConnection(http);
        bool consoleEndpoint = http.GetEndpoint()?.Metadata.GetMetadata<ConsoleEndpoint>() != null;
        // Equal means both true or both false. A game request with no matching endpoint is false
        // on both sides and goes on down the pipeline; a console request with no matching endpoint
        // is true and false, and ends here.
        if (console == consoleEndpoint)
        {
            if (console)
            {
                // nothing of the console is cached or framed by another site
                http.Response.Headers.CacheControl = "no-cache, no-store";
                http.Response.Headers.Pragma = "no-cache";
                http.Response.Headers.XFrameOptions = "DENY";
                http.Response.Headers.XContentTypeOptions = "nosniff";
            }
            return next(http);
        }
        if (console && http.Request.Path == "/")
        {
            http.Response.Redirect("/cluster");
            return Task.CompletedTask;
        }
        // Since next is not called, no handler runs, and an address belonging to the other side
        // looks just like one that does not exist.
        http.SetEndpoint(null);
        http.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private sealed class ConsoleEndpoint
    {
        public static readonly ConsoleEndpoint Instance = new();
    }
}
