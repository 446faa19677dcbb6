using System.Net;
using System.Text;

namespace Gadgets.Tests.Data;

/// <summary>What a chosen HQ call does instead of reaching the HQ (Hold: waits until released, then goes through).</summary>
public enum Fault { Fail, Cancel, AnswerNull, Hold }

/// <summary>
/// Lets every HQ call through, except the first one that matches a rule (method, path ending, a word of the
/// body), which fails with a server error, ends cancelled, answers JSON null, or is held back until
/// <see cref="Release"/> (an answer that comes late). Counts what went through.
/// </summary>
public sealed class FaultyHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    (HttpMethod Method, string PathEnd, string? BodyWord, Fault Fault)? rule;
    int sent;
    readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Sent => Volatile.Read(ref sent);
    public bool Struck { get; private set; }

    public void Arm(HttpMethod method, string pathEnd, Fault fault, string? bodyWord = null)
    {
        rule = (method, pathEnd, bodyWord, fault);
        Struck = false;
    }

    /// <summary>Lets a held call go on to the HQ.</summary>
    public void Release() => released.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref sent);
        if (rule is { } r && !Struck && request.Method == r.Method && request.RequestUri!.AbsolutePath.EndsWith(r.PathEnd, StringComparison.Ordinal)
            && (r.BodyWord == null || (request.Content != null && (await request.Content.ReadAsStringAsync(cancellationToken)).Contains(r.BodyWord))))
        {
            Struck = true;
            switch (r.Fault)
            {
                case Fault.Cancel: throw new OperationCanceledException("cancelled by the test");
                case Fault.AnswerNull: return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("null", Encoding.UTF8, "application/json") };
                case Fault.Hold:
                    await released.Task.WaitAsync(cancellationToken);
                    return await base.SendAsync(request, cancellationToken);
                default: return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("{\"error\":\"test-fault\"}", Encoding.UTF8, "application/json") };
            }
        }
        return await base.SendAsync(request, cancellationToken);
    }
}
