/*
 * Checks the blocking and async HTTP helpers against a loopback server, covering success, error
 * status, time-out, size limit and refused addresses. Failures come back as a result with Ok false
 * and an Error text, which the tests read instead of catching exceptions.
 */
using System.Text;
using Vantorel.Platform.Net;

namespace Vantorel.Platform.Tests;

public class NetHttpTests
{
    [Fact]
    public async Task Get_answers_status_text_and_error()
    {
        using var server = new NetLoopbackServer();
        // The body starts with a byte order mark, which the expected text below lacks, so the text
        // helper has to strip it before a parser sees the JSON.
        server.Routes["/aos/config.aos"] = (200, Encoding.UTF8.GetBytes("\uFEFF{\"min_version\":1.0}"));
        server.Routes["/broken"] = (500, Encoding.UTF8.GetBytes("boom"));

        var ok = HttpText.Get(server.Http("/aos/config.aos"), TimeSpan.FromSeconds(5));
        Assert.True(ok.Ok);
        Assert.Equal(200, ok.Status);
        Assert.Equal("{\"min_version\":1.0}", ok.Text);
        Assert.Equal("", ok.Error);

        var missing = await HttpText.GetAsync(server.Http("/nothing"), TimeSpan.FromSeconds(5));
        Assert.False(missing.Ok);
        Assert.Equal(404, missing.Status);
        Assert.Contains("404", missing.Error);

        var failed = HttpBytes.Get(server.Http("/broken"), TimeSpan.FromSeconds(5));
        Assert.Equal((false, 500), (failed.Ok, failed.Status));
        // The server did send "boom", but the body of an error answer isn't handed on.
        Assert.Empty(failed.Bytes);
    }

    [Fact]
    public void Silent_server_times_out_with_a_clear_error()
    {
        using var server = new NetLoopbackServer { Mute = true };
        var r = HttpText.Get(server.Http("/x"), TimeSpan.FromMilliseconds(300));
        Assert.False(r.Ok);
        // Status 0 means that no answer arrived, which tells a time-out from an HTTP error such as
        // 404.
        Assert.Equal(0, r.Status);
        Assert.Contains("timed out", r.Error);
    }

    [Fact]
    public async Task Body_over_the_limit_is_refused()
    {
        using var server = new NetLoopbackServer();
        // Ten times the 1000 bytes allowed below, so a 200 status alone doesn't make the result
        // Ok.
        server.Routes["/big"] = (200, new byte[10_000]);
        var r = await HttpBytes.GetAsync(server.Http("/big"), TimeSpan.FromSeconds(5), maxBytes: 1000);
        Assert.False(r.Ok);
        Assert.Contains("too large", r.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.invalid/x")]
    [InlineData("relative/path")]
    [InlineData("")]
    public void Non_web_addresses_are_refused_without_a_request(string url)
    {
        var r = HttpText.Get(url, TimeSpan.FromSeconds(1));
        Assert.False(r.Ok);
        Assert.Contains("not an http or https address", r.Error);
    }
}
