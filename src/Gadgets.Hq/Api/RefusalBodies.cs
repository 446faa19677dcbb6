using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Gadgets.Hq.Api;

/// <summary>
/// The web server refuses some requests itself, before the HQ sees them (a NUL in the path: 400; a request line
/// past its bound: 414; headers past theirs: 431), with an empty body and the connection closed. Every other
/// refusal carries {"error":"code"}: this gives those the same, by rewriting such an answer on its way out. An
/// answer of the HQ's own always has a body, so an empty 4xx that closes the connection is the server's.
/// </summary>
internal static class RefusalBodies
{
    /// <summary>Puts the rewriting in front of the connection's output.</summary>
    public static void Use(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen) => listen.Use(next => connection =>
    {
        connection.Transport = new Pipe(connection.Transport);
        return next(connection);
    });

    sealed class Pipe(IDuplexPipe transport) : IDuplexPipe
    {
        public PipeReader Input { get; } = transport.Input;
        public PipeWriter Output { get; } = new Writer(transport.Output);
    }

    /// <summary>Gathers what is written between flushes, and hands it on at each flush, rewritten where it is such a refusal.</summary>
    sealed class Writer(PipeWriter inner) : PipeWriter
    {
        ArrayBufferWriter<byte> pending = new(4096);

        public override void Advance(int bytes) => pending.Advance(bytes);
        public override Memory<byte> GetMemory(int sizeHint = 0) => pending.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => pending.GetSpan(sizeHint);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override bool CanGetUnflushedBytes => true;
        public override long UnflushedBytes => pending.WrittenCount + (inner.CanGetUnflushedBytes ? inner.UnflushedBytes : 0);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            HandOn();
            return inner.FlushAsync(cancellationToken);
        }

        public override void Complete(Exception? exception = null)
        {
            HandOn();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            HandOn();
            await inner.FlushAsync();
            await inner.CompleteAsync(exception);
        }

        void HandOn()
        {
            if (pending.WrittenCount == 0) return;
            if (WithBody(pending.WrittenSpan) is { } rewritten) inner.Write(rewritten);
            else inner.Write(pending.WrittenSpan);
            // A large answer's buffer is not kept for the rest of the connection.
            if (pending.Capacity > 64 * 1024) pending = new ArrayBufferWriter<byte>(4096);
            else pending.ResetWrittenCount();
        }
    }

    static readonly byte[] EmptyLength = "\r\nContent-Length: 0\r\n"u8.ToArray(), Close = "\r\nConnection: close\r\n"u8.ToArray(), End = "\r\n\r\n"u8.ToArray();

    /// <summary>The answer with its error body, when it is a refusal of the server's own; otherwise null.</summary>
    static byte[]? WithBody(ReadOnlySpan<byte> written)
    {
        if (written.Length < 16 || written.Length > 1024 || !(written.StartsWith("HTTP/1.1 4"u8) || written.StartsWith("HTTP/1.0 4"u8))
            || !written.EndsWith(End) || written.IndexOf(EmptyLength) < 0 || written.IndexOf(Close) < 0)
            return null;
        string code = Encoding.ASCII.GetString(written.Slice(9, 3)) switch
        {
            "414" => "request-line-too-long",
            "431" => "headers-too-large",
            "413" => "too-large",
            "408" => "request-timeout",
            _ => "invalid-request",
        };
        byte[] body = Encoding.UTF8.GetBytes("{\"error\":\"" + code + "\"}");
        string head = Encoding.ASCII.GetString(written[..^End.Length])
            .Replace("\r\nContent-Length: 0\r\n", "\r\nContent-Length: " + body.Length + "\r\nContent-Type: application/json; charset=utf-8\r\n", StringComparison.Ordinal);
        return [.. Encoding.ASCII.GetBytes(head + "\r\n\r\n"), .. body];
    }
}
