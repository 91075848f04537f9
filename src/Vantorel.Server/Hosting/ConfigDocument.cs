/*
 * Models the JSON configuration that clients fetch, with the wire names pinned by attributes.
 * Create builds the base document from the operator's settings and the table package; LiveConfig
 * then lays the stored maintenance window and notices over it with WithServerCheck and
 * WithNotices, and ToJson writes the text. Each With method returns a new document and leaves its
 * source as it was, but the lists are shared by reference.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantorel.Server.Hosting;

/// <summary>The configuration file the client fetches at boot (config.aos).</summary>
public sealed class ConfigDocument
{
    [JsonPropertyName("min_version")] public float MinVersion { get; init; }
    [JsonPropertyName("cur_version")] public float CurVersion { get; init; }
    [JsonPropertyName("server_check")] public ServerCheckDocument ServerCheck { get; init; } = new();
    [JsonPropertyName("assets")] public List<AssetDocument> Assets { get; init; } = [];
    [JsonPropertyName("notice_kor")] public List<string> NoticeKor { get; init; } = [];
    [JsonPropertyName("notice_eng")] public List<string> NoticeEng { get; init; } = [];
    [JsonPropertyName("notice_jpn")] public List<string> NoticeJpn { get; init; } = [];

    /// <summary>
    /// The versions come as arguments, not from settings, because a stored minimum takes
    /// precedence: with 1.2 stored and 1.0 passed at startup, LiveConfig hands in 1.2. Key and Crc
    /// come from the same package bytes, so they describe one build.
    /// </summary>
    public static ConfigDocument Create(ServerSettings settings, float minVersion, float curVersion, TablePackage package) => new()
    {
        MinVersion = minVersion,
        CurVersion = curVersion,
        ServerCheck = new ServerCheckDocument
        {
            StartTime = settings.ServerCheck.StartTime,
            EndTime = settings.ServerCheck.EndTime,
            Kor = settings.ServerCheck.Kor,
            Eng = settings.ServerCheck.Eng,
            Jpn = settings.ServerCheck.Jpn,
        },
        Assets = [new AssetDocument { Ver = 0, Name = TablePackage.Name, Url = TablePackage.Name, Key = package.Md5Hex, Crc = package.Crc }],
        NoticeKor = settings.NoticeKor,
        NoticeEng = settings.NoticeEng,
        NoticeJpn = settings.NoticeJpn,
    };

    /// <summary>
    /// Replaces the window as a whole, so an empty text in it does not fall back to the earlier
    /// one. The copy is written by hand: a property added to this class must be added here and in
    /// WithNotices too, or it returns to its default.
    /// </summary>
    public ConfigDocument WithServerCheck(ServerCheckSettings window) => new()
    {
        MinVersion = MinVersion,
        CurVersion = CurVersion,
        ServerCheck = new ServerCheckDocument { StartTime = window.StartTime, EndTime = window.EndTime, Kor = window.Kor, Eng = window.Eng, Jpn = window.Jpn },
        Assets = Assets,
        NoticeKor = NoticeKor,
        NoticeEng = NoticeEng,
        NoticeJpn = NoticeJpn,
    };

    /// <summary>
    /// Swaps all three languages at once; a language left empty goes out empty.
    /// </summary>
    public ConfigDocument WithNotices(NoticeTexts notices) => new()
    {
        MinVersion = MinVersion,
        CurVersion = CurVersion,
        ServerCheck = ServerCheck,
        Assets = Assets,
        NoticeKor = notices.Kor,
        NoticeEng = notices.Eng,
        NoticeJpn = notices.Jpn,
    };

    /// <summary>
    /// The generated context sets no naming policy, so the attributes alone decide the key names.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, ConfigJson.Default.ConfigDocument);
}

public sealed class ServerCheckDocument
{
    [JsonPropertyName("start_time")] public string StartTime { get; init; } = "";
    [JsonPropertyName("end_time")] public string EndTime { get; init; } = "";
    [JsonPropertyName("kor")] public string Kor { get; init; } = "";
    [JsonPropertyName("eng")] public string Eng { get; init; } = "";
    [JsonPropertyName("jpn")] public string Jpn { get; init; } = "";
}

public sealed class AssetDocument
{
    /// <summary>0: for every application version.</summary>
    [JsonPropertyName("ver")] public float Ver { get; init; }
    [JsonPropertyName("name")] public string Name { get; init; } = "";
    [JsonPropertyName("url")] public string Url { get; init; } = "";
    [JsonPropertyName("key")] public string Key { get; init; } = "";
    /// <summary>
    /// Unsigned, as a CRC-32 can exceed the range of int.
    /// </summary>
    [JsonPropertyName("crc")] public uint Crc { get; init; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(ConfigDocument))]
internal sealed partial class ConfigJson : JsonSerializerContext;
