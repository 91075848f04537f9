/*
 * Wraps the server's upgrade feature so that bytes read from the upgraded connection pass through
 * one meter before the caller sees them. NetGuard.MeterUpgradeAsync installs the wrapper ahead of
 * the WebSocket middleware, which then gets the metered stream from UpgradeAsync. Reads go to the
 * inner stream first and are then checked, while writes, flushes and disposal are forwarded
 * without charge.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Vantorel.Server.Net;

/// <summary>
/// Stands in for the request's upgrade so the WebSocket is built over a stream that charges every frame to the
/// connection's <see cref="InboundMeter"/>; the WebSocket middleware takes whatever upgrade it finds.
/// </summary>
internal sealed class MeteredUpgrade(IHttpUpgradeFeature inner, InboundMeter meter, TimeProvider clock) : IHttpUpgradeFeature
{
    public bool IsUpgradableRequest => inner.IsUpgradableRequest;

    public async Task<Stream> UpgradeAsync() => new MeteredStream(await inner.UpgradeAsync(), meter, clock);

    /// <summary>The upgraded stream; a read past a budget fails, which ends the WebSocket and so the connection.</summary>
    private sealed class MeteredStream(Stream inner, InboundMeter meter, TimeProvider clock) : Stream
    {
        public override bool CanRead => inner.CanRead;
        /// <summary>
        /// Length, Position, Seek and SetLength throw to match this: the bytes are metered in
        /// arrival order, once.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The count is known only after the read, so the charge follows it: 6 bytes read into
            // a 4096-byte buffer charge just those 6.
            int read = await inner.ReadAsync(buffer, cancellationToken);
            Check(buffer.Span[..read]);
            return read;
        }

        /// <summary>
        /// Goes through the Memory overload, which does the charging; a Check here as well would
        /// charge the same bytes twice.
        /// </summary>
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count)
        {
            int read = inner.Read(buffer, offset, count);
            Check(buffer.AsSpan(offset, read));
            return read;
        }

        private void Check(ReadOnlySpan<byte> read)
        {
            // The bytes are already in the caller's buffer when Feed refuses them, but the throw
            // keeps their count from being returned. Violation is read only after a refusal and
            // becomes the exception's message.
            if (!meter.Feed(read, clock.GetUtcNow().ToUnixTimeMilliseconds()))
                throw new IOException(meter.Violation);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
            inner.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            inner.WriteAsync(buffer, offset, count, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }

        /// <summary>
        /// Disposes the inner stream asynchronously; the base version would fall back to the
        /// synchronous Dispose.
        /// </summary>
        public override ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
