namespace Vantorel.Server.Admin;

/// <summary>What an operator may do: viewers look, operators change accounts, owners also change the live settings.</summary>
public enum AdminRole
{
    Viewer,
    Operator,
    Owner,
}

public static class AdminRoles
{
    public const string ViewerPolicy = "viewer";
    public const string OperatorPolicy = "operator";
    public const string OwnerPolicy = "owner";

    public static string Name(this AdminRole role) => role switch
    {
        AdminRole.Viewer => "viewer",
        AdminRole.Operator => "operator",
        AdminRole.Owner => "owner",
        _ => throw new ArgumentOutOfRangeException(nameof(role)),
    };

    public static AdminRole? Parse(string? text) => text switch
    {
        "viewer" => AdminRole.Viewer,
        "operator" => AdminRole.Operator,
        "owner" => AdminRole.Owner,
        _ => null,
    };

    /// <summary>The role names a policy lets in.</summary>
    public static string[] AtLeast(AdminRole role) => [.. Enum.GetValues<AdminRole>().Where(r => r >= role).Select(Name)];
}
