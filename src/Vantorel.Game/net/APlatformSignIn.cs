using Vantorel.Platform;
using Vantorel.Platform.Device;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

/// <summary>The platform's sign-in on the desktop: the local user is signed in with a random 128-bit id of its
/// own (kept beside the device id in the user's data folder, so it is a separate account from the guest login)
/// and the OS user name as display name. The id is a login credential and is never logged.</summary>
public sealed class APlatformSignIn
{
    public const string SignInFolder = "signin";

    private readonly string m_stDataDirectory;
    private string m_stUserId = string.Empty;

    public APlatformSignIn(string? stDataDirectory = null)
    {
        m_stDataDirectory = stDataDirectory ?? UserDirectories.Data;
    }

    public static APlatformSignIn Of(Engine kEngine) => kEngine.GetOrAddService(static () => new APlatformSignIn());

    public static APlatformSignIn Current => Of(Engine.Current);

    public bool IsAuthenticated { get; private set; }

    /// <summary>32 hex digits once signed in, empty before.</summary>
    public string UserId => IsAuthenticated ? m_stUserId : string.Empty;

    public string DisplayName { get; private set; } = string.Empty;

    /// <summary>Signs the local user in and answers (success, error text); the desktop answers at once.</summary>
    public void Authenticate(Action<bool, string> fpCallback)
    {
        ArgumentNullException.ThrowIfNull(fpCallback);
        bool bSuccess;
        string stError;
        try
        {
            // the same safe store as the device id (random, user-only file, a damaged file set aside), one folder down
            m_stUserId = new DeviceInfo(Path.Combine(m_stDataDirectory, SignInFolder)).UniqueId;
            DisplayName = ReadDisplayName();
            IsAuthenticated = true;
            bSuccess = true;
            stError = string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            IsAuthenticated = false;
            bSuccess = false;
            stError = e.Message;
            Log.Warning("Platform sign-in failed: " + e.Message);
        }
        fpCallback(bSuccess, stError);
    }

    public void SignOut()
    {
        IsAuthenticated = false;
        DisplayName = string.Empty;
    }

    private static string ReadDisplayName()
    {
        var stName = Environment.UserName;
        return string.IsNullOrWhiteSpace(stName) ? "Player" : stName.Trim();
    }
}
