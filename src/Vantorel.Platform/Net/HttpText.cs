namespace Vantorel.Platform.Net;

/// <summary>Text files by HTTP GET (the server configuration).</summary>
public static class HttpText
{
    /// <summary>A text file is not expected to be larger than this.</summary>
    public const long MaxTextBytes = 16L * 1024 * 1024;

    public static HttpResult Get(string url, TimeSpan timeout) => Http.Get(url, timeout, MaxTextBytes);

    public static Task<HttpResult> GetAsync(string url, TimeSpan timeout, CancellationToken cancel = default) =>
        Http.GetAsync(url, timeout, null, MaxTextBytes, cancel);
}
