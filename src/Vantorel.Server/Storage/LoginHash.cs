using System.Security.Cryptography;
using System.Text;

namespace Vantorel.Server.Storage;

/// <summary>Accounts are found by a hash of the login id so the id itself is never stored.</summary>
public static class LoginHash
{
    private static readonly byte[] Domain = "vantorel-login-v1:"u8.ToArray();

    public static string Of(string loginId)
    {
        byte[] id = Encoding.UTF8.GetBytes(loginId);
        byte[] input = new byte[Domain.Length + id.Length];
        Domain.CopyTo(input, 0);
        id.CopyTo(input, Domain.Length);
        return Convert.ToHexStringLower(SHA256.HashData(input));
    }
}
