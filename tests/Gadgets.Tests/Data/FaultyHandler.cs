using System.Net;
using System.Text;
using Gadgets.Platform;

namespace Gadgets.Tests.Data;

/// <summary>What a chosen HQ call does instead of reaching the HQ.</summary>
public enum Fault { Fail, Cancel, AnswerNull, Hold }

/// <summary>
/// Lets every HQ call through, except the first one that matches a rule (method, path ending, a word of the
/// body), which fails with a server error, ends cancelled, answers JSON null, or is held back until the test
/// releases it and then goes through (an HQ that answers late). <see cref="Hold"/> holds the next matching call
/// with a handle of its own, so several can wait at once; while <see cref="Unreachable"/> is set no call reaches
/// the HQ at all. Counts what went through.
/// </summary>
public sealed class FaultyHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    (HttpMethod Method, string PathEnd, string? BodyWord, Fault Fault)? rule;
    HeldCall? ruleHold;
    readonly List<HeldCall> waiting = [], holds = [];
    int sent;

    public int Sent => Volatile.Read(ref sent);
    public bool Struck { get; private set; }

    /// <summary>Every call fails as a refused connection does (the HQ is down or the network gone).</summary>
    public bool Unreachable { get; set; }

    public void Arm(HttpMethod method, string pathEnd, Fault fault, string? bodyWord = null)
    {
        rule = (method, pathEnd, bodyWord, fault);
        ruleHold = fault == Fault.Hold ? NewHold(method, pathEnd) : null;
        Struck = false;
    }

    /// <summary>Lets every held call go on to the HQ.</summary>
    public void Release()
    {
        lock (holds) foreach (var call in holds) call.Release();
    }

    /// <summary>The next call that matches waits, on its way to the HQ, until the test releases it.</summary>
    public HeldCall Hold(HttpMethod method, string pathEnd)
    {
        var call = NewHold(method, pathEnd);
        lock (waiting) waiting.Add(call);
        return call;
    }

    HeldCall NewHold(HttpMethod method, string pathEnd)
    {
        var call = new HeldCall(method, pathEnd);
        lock (holds) holds.Add(call);
        return call;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref sent);
        HeldCall? hold;
        lock (waiting)
        {
            hold = waiting.FirstOrDefault(h => h.Matches(request));
            if (hold != null) waiting.Remove(hold);
        }
        if (hold != null) await hold.ArriveAndWait(cancellationToken);
        if (Unreachable) throw new HttpRequestException("Connection refused (the test took the HQ away)");
        if (rule is { } r && !Struck && request.Method == r.Method && request.RequestUri!.AbsolutePath.EndsWith(r.PathEnd, StringComparison.Ordinal)
            && (r.BodyWord == null || (request.Content != null && (await request.Content.ReadAsStringAsync(cancellationToken)).Contains(r.BodyWord))))
        {
            Struck = true;
            switch (r.Fault)
            {
                case Fault.Cancel: throw new OperationCanceledException("cancelled by the test");
                case Fault.Hold:
                    await ruleHold!.ArriveAndWait(cancellationToken);
                    break;
                case Fault.AnswerNull: return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("null", Encoding.UTF8, "application/json") };
                default: return new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("{\"error\":\"test-fault\"}", Encoding.UTF8, "application/json") };
            }
        }
        return await base.SendAsync(request, cancellationToken);
    }
}

/// <summary>A call held on its way to the HQ: the test sees it arrive and lets it go on.</summary>
public sealed class HeldCall(HttpMethod method, string pathEnd)
{
    readonly TaskCompletionSource arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal bool Matches(HttpRequestMessage request) =>
        request.Method == method && request.RequestUri!.AbsolutePath.EndsWith(pathEnd, StringComparison.Ordinal);

    internal async Task ArriveAndWait(CancellationToken cancellation)
    {
        arrived.TrySetResult();
        // Wakes a headless host that is waiting for replies, so a test running frames sees the arrival at once.
        MainThreadQueue.Post(() => { });
        await released.Task.WaitAsync(cancellation);
    }

    /// <summary>The call has been made and is waiting.</summary>
    public bool Arrived => arrived.Task.IsCompleted;

    public void Release() => released.TrySetResult();
}
