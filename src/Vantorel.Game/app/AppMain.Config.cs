using System.Text.Json;

namespace Vantorel.Game;

// The server configuration read at boot.
public sealed partial class AppMain
{
    private static ServerConfig? ms_kServerConfig;

    private static readonly JsonSerializerOptions ms_kConfigJson = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads the configuration file and keeps it; nothing, with the reason, when it is not a
    /// configuration (not JSON, not an object, a field of the wrong kind).</summary>
    public static ServerConfig? ParseServerConfig(string stJson, out string stError)
    {
        stError = string.Empty;
        try
        {
            var kConfig = JsonSerializer.Deserialize<ServerConfig>(stJson, ms_kConfigJson);
            if (kConfig == null)
            {
                stError = "the configuration is empty";
                return null;
            }
            ms_kServerConfig = kConfig;
            return kConfig;
        }
        catch (JsonException e)
        {
            stError = "the configuration does not parse: " + e.Message;
            return null;
        }
    }

    public static ServerConfig? GetServerConfig() => ms_kServerConfig;
}
