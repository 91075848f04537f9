using System.Net;
using System.Net.Http.Headers;

namespace Vantorel.Platform.Net;

/// <summary>Plain HTTP GETs over one shared client: http and https addresses only, every call with its own time limit.</summary>
public static class Http
{
    /// <summary>Largest body read by default; a configuration file or a data package is far smaller.</summary>
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();

    private static HttpClient CreateClient()
    {
        // Pooled connections are replaced after five minutes, so a long-running process picks up
        // DNS changes.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // The client's own timeout would apply to all calls alike and, with GetAsync's
        // headers-first reads, would not cover the body. The token made in GetAsync covers both.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vantorel", "1.0"));
        return client;
    }

    /// <summary>True for absolute http and https addresses, the only ones the game fetches.</summary>
    public static bool IsWebAddress(string? url, out Uri uri)
    {
        // On a false return uri is null despite its type, so callers must test the result first.
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    /// <param name="ifNoneMatch">
    /// The entity tag of a copy the caller holds: a server that still has that very content answers 304 with no body
    /// (<see cref="HttpResult.NotModified"/>), so nothing is fetched again.
    /// </param>
    public static async Task<HttpResult> GetAsync(string url, TimeSpan timeout, IProgress<float>? progress = null,
        long maxBytes = DefaultMaxBytes, CancellationToken cancel = default, string? ifNoneMatch = null)
    {
        if (!IsWebAddress(url, out var uri)) return HttpResult.Failed($"not an http or https address: '{url}'");
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (ifNoneMatch != null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status == (int)HttpStatusCode.NotModified && ifNoneMatch != null) return new HttpResult(true, status, [], "");
            if (!response.IsSuccessStatusCode)
                return HttpResult.Failed($"HTTP {status} {response.ReasonPhrase} from {uri}", status);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes) return HttpResult.Failed($"{uri} is too large ({length} bytes, at most {maxBytes})", status);

            await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = length is > 0 ? new MemoryStream((int)length.Value) : new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) return HttpResult.Failed($"{uri} is too large (more than {maxBytes} bytes)", status);
                buffer.Write(chunk, 0, read);
                if (length is > 0) progress?.Report(Math.Min(1f, (float)buffer.Length / length.Value));
            }
            progress?.Report(1f);
            return new HttpResult(true, status, buffer.ToArray(), "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return HttpResult.Failed($"timed out after {timeout.TotalSeconds:0.##} s: {uri}");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed($"cancelled: {uri}");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failed($"{e.Message} ({uri})", (int?)e.StatusCode ?? 0);
        }
        catch (IOException e)
        {
            return HttpResult.Failed($"{e.Message} ({uri})");
        }
    }

    /// <summary>The blocking form, for tools and start-up code that has nothing else to do meanwhile.</summary>
    public static HttpResult Get(string url, TimeSpan timeout, long maxBytes = DefaultMaxBytes) =>
        Task.Run(() => GetAsync(url, timeout, null, maxBytes)).GetAwaiter().GetResult();
}
