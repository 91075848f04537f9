using Microsoft.AspNetCore.Identity;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin;

public enum SignInStatus
{
    SignedIn,
    WrongPassword,
    LockedOut,
}

public sealed record SignInResult(SignInStatus Status, string Name = "", AdminRole Role = AdminRole.Viewer, long LockedUntilMs = 0);

/// <summary>
/// The console's own accounts: a name, a role and a salted slow hash of the password (ASP.NET Core's hasher:
/// PBKDF2 with a per-password salt). Repeated wrong passwords lock the name for a while.
/// </summary>
public sealed class AdminUsers(AccountStore store, int maxFailures, TimeSpan lockout)
{
    public const int MinPasswordLength = 10;
    public const int MaxNameLength = 64;

    private static readonly PasswordHasher<string> Hasher = new();

    // checked against when the name is unknown, so a wrong name takes as long as a wrong password
    private static readonly string DummyHash = Hasher.HashPassword("", Guid.NewGuid().ToString());

    public static string? CheckName(string name) =>
        name.Length is 0 or > MaxNameLength || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? $"an operator's name is 1 to {MaxNameLength} letters, digits, '_', '-' or '.'"
            : null;

    /// <summary>Adds an operator or, for a name already there, sets a new password and role.</summary>
    public async Task<bool> AddAsync(string name, AdminRole role, string password, long nowMs)
    {
        if (CheckName(name) is { } problem)
            throw new ArgumentException(problem);
        if (password.Length < MinPasswordLength)
            throw new ArgumentException($"the password needs at least {MinPasswordLength} characters");
        string hash = Hasher.HashPassword(name, password);
        return await store.WriteAsync(nowMs, "admin-add", tx =>
        {
            bool existed = tx.Scalar("SELECT id FROM admin_users WHERE name = @n", ("@n", name)) != null;
            tx.Execute(
                """
                INSERT INTO admin_users (name, role, password_hash, created_ms) VALUES (@n, @r, @h, @t)
                ON CONFLICT (name) DO UPDATE SET role = excluded.role, password_hash = excluded.password_hash,
                    failed_signins = 0, locked_until_ms = 0
                """,
                ("@n", name), ("@r", role.Name()), ("@h", hash), ("@t", nowMs));
            AdminAudit.Append(tx, "(command line)", existed ? "operator changed" : "operator added", null, $"{name} as {role.Name()}", "");
            return !existed;
        });
    }

    public async Task<SignInResult> SignInAsync(string name, string password, long nowMs)
    {
        var row = await store.ReadAsync(tx =>
        {
            using var reader = tx.Query("SELECT name, role, password_hash, locked_until_ms FROM admin_users WHERE name = @n", ("@n", name));
            return reader.Read() ? (Name: reader.GetString(0), Role: reader.GetString(1), Hash: reader.GetString(2), LockedUntil: reader.GetInt64(3)) : default;
        });
        if (row.Name == null)
        {
            Hasher.VerifyHashedPassword("", DummyHash, password);
            return new SignInResult(SignInStatus.WrongPassword);
        }
        // a locked name is refused without looking at the password: guessing on gains nothing
        if (row.LockedUntil > nowMs)
            return new SignInResult(SignInStatus.LockedOut, row.Name, LockedUntilMs: row.LockedUntil);
        if (Hasher.VerifyHashedPassword(row.Name, row.Hash, password) == PasswordVerificationResult.Failed)
        {
            long lockedUntil = await store.WriteAsync(nowMs, "admin-signin", tx =>
            {
                long failures = Convert.ToInt64(tx.Scalar(
                    "UPDATE admin_users SET failed_signins = failed_signins + 1 WHERE name = @n RETURNING failed_signins", ("@n", row.Name)));
                if (failures < maxFailures)
                    return 0L;
                long until = nowMs + (long)lockout.TotalMilliseconds;
                tx.Execute("UPDATE admin_users SET failed_signins = 0, locked_until_ms = @u WHERE name = @n", ("@u", until), ("@n", row.Name));
                AdminAudit.Append(tx, row.Name, "locked out", null, $"{failures} wrong passwords in a row", "");
                return until;
            });
            return lockedUntil > 0
                ? new SignInResult(SignInStatus.LockedOut, row.Name, LockedUntilMs: lockedUntil)
                : new SignInResult(SignInStatus.WrongPassword);
        }
        await store.WriteAsync(nowMs, "admin-signin", tx => tx.Execute(
            "UPDATE admin_users SET failed_signins = 0, locked_until_ms = 0, last_signin_ms = @t WHERE name = @n", ("@t", nowMs), ("@n", row.Name)));
        return new SignInResult(SignInStatus.SignedIn, row.Name, AdminRoles.Parse(row.Role) ?? AdminRole.Viewer);
    }

    /// <summary>The role an operator holds now, or null when the name is gone: a cookie outlives a change of role.</summary>
    public Task<AdminRole?> RoleOfAsync(string name) => store.ReadAsync(tx =>
        AdminRoles.Parse(tx.Scalar("SELECT role FROM admin_users WHERE name = @n", ("@n", name)) as string));
}
