using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Hosting;

/// <summary>
/// What an owner changes in the console and the configuration host serves at once, on every node: the notices
/// ticker, the maintenance window and the minimum version. Each part left unset keeps settings.json's value.
/// Kept in the store, so the whole cluster serves the same.
/// </summary>
public sealed record LiveSettings
{
    public const string NoticesName = "notices";
    public const string MaintenanceName = "maintenance";
    public const string MinVersionName = "min_version";

    public NoticeTexts? Notices { get; init; }
    public ServerCheckSettings? Maintenance { get; init; }
    public float? MinVersion { get; init; }

    public static LiveSettings Read(StoreTransaction tx)
    {
        var settings = new LiveSettings();
        using var reader = tx.Query("SELECT name, value FROM live_settings");
        while (reader.Read())
        {
            string value = reader.GetString(1);
            settings = reader.GetString(0) switch
            {
                NoticesName => settings with { Notices = JsonSerializer.Deserialize(value, LiveSettingsJson.Default.NoticeTexts) },
                MaintenanceName => settings with { Maintenance = JsonSerializer.Deserialize(value, LiveSettingsJson.Default.ServerCheckSettings) },
                MinVersionName when float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) => settings with { MinVersion = v },
                _ => settings,
            };
        }
        return settings;
    }

    /// <summary>Stores one part; the caller writes the audit entry in the same transaction.</summary>
    public static void Write(StoreTransaction tx, string name, string value, string admin) =>
        tx.Execute(
            """
            INSERT INTO live_settings (name, value, updated_ms, admin) VALUES (@n, @v, @t, @by)
            ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated_ms = excluded.updated_ms, admin = excluded.admin
            """,
            ("@n", name), ("@v", value), ("@t", tx.NowMs), ("@by", admin));

    public static string ToJson(NoticeTexts notices) => JsonSerializer.Serialize(notices, LiveSettingsJson.Default.NoticeTexts);
    public static string ToJson(ServerCheckSettings window) => JsonSerializer.Serialize(window, LiveSettingsJson.Default.ServerCheckSettings);
}

/// <summary>The ticker's lines in each of the client's languages.</summary>
public sealed record NoticeTexts
{
    public List<string> Eng { get; init; } = [];
    public List<string> Kor { get; init; } = [];
    public List<string> Jpn { get; init; } = [];
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(NoticeTexts))]
[JsonSerializable(typeof(ServerCheckSettings))]
internal sealed partial class LiveSettingsJson : JsonSerializerContext;

/// <summary>
/// The configuration file as served: settings.json's, with the live settings over it, read again from the store
/// at most every <see cref="RefreshAfter"/> (a change made on this node shows at once).
/// </summary>
public sealed class LiveConfig(ServerSettings settings, float minVersion, float curVersion, TablePackage package, AccountStore store, TimeProvider clock)
{
    public static readonly TimeSpan RefreshAfter = TimeSpan.FromSeconds(2);

    private readonly SemaphoreSlim _reading = new(1, 1);
    private string _json = Build(settings, minVersion, curVersion, package, new LiveSettings());
    private long _readAt = long.MinValue;

    /// <summary>The file as last read, without waiting.</summary>
    public string Json => _json;

    public void Invalidate() => Interlocked.Exchange(ref _readAt, long.MinValue);

    public async Task<string> CurrentAsync()
    {
        long now = clock.GetTimestamp();
        if (clock.GetElapsedTime(Interlocked.Read(ref _readAt), now) < RefreshAfter && _readAt != long.MinValue)
            return _json;
        await _reading.WaitAsync();
        try
        {
            if (_readAt != long.MinValue && clock.GetElapsedTime(_readAt) < RefreshAfter)
                return _json;
            long started = clock.GetTimestamp();
            try
            {
                var live = await store.ReadAsync(LiveSettings.Read);
                _json = Build(settings, minVersion, curVersion, package, live);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or JsonException)
            {
                // the store away for a moment: the last file served stays good
            }
            Interlocked.Exchange(ref _readAt, started);
            return _json;
        }
        finally
        {
            _reading.Release();
        }
    }

    private static string Build(ServerSettings settings, float minVersion, float curVersion, TablePackage package, LiveSettings live)
    {
        var document = ConfigDocument.Create(settings, live.MinVersion ?? minVersion, curVersion, package);
        if (live.Maintenance is { } window)
            document = document.WithServerCheck(window);
        if (live.Notices is { } notices)
            document = document.WithNotices(notices);
        return document.ToJson();
    }
}
