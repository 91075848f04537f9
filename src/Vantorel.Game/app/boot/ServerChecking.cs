using System.Text.Json.Serialization;

namespace Vantorel.Game;

/// <summary>A maintenance window and its message per language, as the configuration announces it.</summary>
public sealed class ServerChecking
{
    [JsonPropertyName("start_time")] public string start_time { get; set; } = string.Empty;
    [JsonPropertyName("end_time")] public string end_time { get; set; } = string.Empty;
    [JsonPropertyName("kor")] public string kor { get; set; } = string.Empty;
    [JsonPropertyName("eng")] public string eng { get; set; } = string.Empty;
    [JsonPropertyName("jpn")] public string jpn { get; set; } = string.Empty;
}
