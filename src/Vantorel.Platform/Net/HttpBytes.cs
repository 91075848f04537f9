/*
 * Hands binary downloads to Http, whose address check and time limit apply unchanged.
 */
namespace Vantorel.Platform.Net;

/// <summary>Binary files by HTTP GET (data packages), with progress.</summary>
public static class HttpBytes
{
    /// <summary>
    /// Blocks the caller; bodies over Http.DefaultMaxBytes fail.
    /// </summary>
    public static HttpResult Get(string url, TimeSpan timeout) => Http.Get(url, timeout);

    /// <summary>
    /// A 304 answer to ifNoneMatch is Ok with empty Bytes, so test NotModified first.
    /// </summary>
    public static Task<HttpResult> GetAsync(string url, TimeSpan timeout, IProgress<float>? progress = null,
        long maxBytes = Http.DefaultMaxBytes, CancellationToken cancel = default, string? ifNoneMatch = null) =>
        Http.GetAsync(url, timeout, progress, maxBytes, cancel, ifNoneMatch);
}
