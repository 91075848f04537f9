using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantorel.Server.Hosting;

/// <summary>Operator settings kept next to the database in settings.json; every key is optional.</summary>
public sealed class ServerSettings
{
    public const string FileName = "settings.json";

    public float MinVersion { get; set; } = 1.0f;
    public float CurVersion { get; set; } = 1.0f;

    /// <summary>Build number of the game data, written into the table package.</summary>
    public float DataVersion { get; set; } = 1.0f;

    public List<string> NoticeKor { get; set; } = ["반토렐에 오신 것을 환영합니다!"];
    public List<string> NoticeEng { get; set; } = ["Welcome to Vantorel!"];
    public List<string> NoticeJpn { get; set; } = ["ヴァントレルへようこそ！"];

    public ServerCheckSettings ServerCheck { get; set; } = new();

    /// <summary>Web origins (e.g. "https://play.example.org") whose pages may open a game socket; the game itself sends none.</summary>
    public List<string> AllowedOrigins { get; set; } = [];

    /// <summary>The node's bounds; what is left out keeps its default.</summary>
    public LimitSettings Limits { get; set; } = new();

    /// <summary>Cluster mode: HOST:PORT of the membership Redis and the shared PostgreSQL connection string.</summary>
    public string? Redis { get; set; }
    public string? Postgres { get; set; }

    public static ServerSettings Load(string dataDir)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
            return new ServerSettings();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), ServerSettingsJson.Default.ServerSettings) ?? new ServerSettings();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid server settings: {e.Message}", e);
        }
    }
}

public sealed class ServerCheckSettings
{
    public string StartTime { get; set; } = "";
    public string EndTime { get; set; } = "";
    public string Kor { get; set; } = "";
    public string Eng { get; set; } = "";
    public string Jpn { get; set; } = "";
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(ServerSettings))]
internal sealed partial class ServerSettingsJson : JsonSerializerContext;
