using System.Text.Json.Serialization;

namespace Vantorel.Game;

/// <summary>The configuration read at boot from the configuration host: versions, the maintenance window, the
/// data packages and the lobby's notice lines. A field missing from the file keeps its default.</summary>
public sealed class ServerConfig
{
    [JsonPropertyName("min_version")] public float min_version { get; set; }
    [JsonPropertyName("cur_version")] public float cur_version { get; set; }
    [JsonPropertyName("server_check")] public ServerChecking? server_check { get; set; }
    [JsonPropertyName("assets")] public AssetFiles[]? assets { get; set; }
    [JsonPropertyName("notice_kor")] public string[]? notice_kor { get; set; }
    [JsonPropertyName("notice_eng")] public string[]? notice_eng { get; set; }
    [JsonPropertyName("notice_jpn")] public string[]? notice_jpn { get; set; }

    /// <summary>The notice lines for a text column (1 Korean, 3 Japanese, else English); none when the file has none.</summary>
    public string[] GetNotices(int iStringCol) => (iStringCol switch
    {
        1 => notice_kor,
        3 => notice_jpn,
        _ => notice_eng,
    }) ?? [];
}
