using System.Net;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>A body sent without Content-Length (chunked), so the service can only find its size by reading.</summary>
public sealed class ChunkedContent(byte[] bytes) : HttpContent
{
    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

    protected override bool TryComputeLength(out long length)
    {
        length = 0;
        return false;
    }
}
