namespace Vantorel.Platform.Net;

/// <summary>The outcome of an HTTP GET: the status (0 when no answer came), the body, and an error text on failure.</summary>
public sealed record HttpResult(bool Ok, int Status, byte[] Bytes, string Error)
{
    public string Text => Bytes.Length == 0 ? "" : TextAsset.DecodeUtf8(Bytes);

    /// <summary>The server still has the copy the request named (304): the caller's own bytes stand.</summary>
    public bool NotModified => Ok && Status == 304;

    internal static HttpResult Failed(string error, int status = 0) => new(false, status, [], error);
}
