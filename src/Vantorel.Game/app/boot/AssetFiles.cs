using System.Text.Json.Serialization;

namespace Vantorel.Game;

/// <summary>One downloadable data package of the configuration.</summary>
public sealed class AssetFiles
{
    /// <summary>The application version the package is for; 0 or less: every version.</summary>
    [JsonPropertyName("ver")] public float ver { get; set; }
    [JsonPropertyName("name")] public string name { get; set; } = string.Empty;
    [JsonPropertyName("url")] public string url { get; set; } = string.Empty;
    /// <summary>The 128-bit content hash, 32 hex digits.</summary>
    [JsonPropertyName("key")] public string key { get; set; } = string.Empty;
    [JsonPropertyName("crc")] public uint crc { get; set; }
}
