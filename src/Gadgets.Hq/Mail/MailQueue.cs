using System.Threading.Channels;
using Microsoft.Extensions.Hosting;

namespace Gadgets.Hq.Mail;

/// <summary>
/// Mail work done after the answer: a request queues it and is answered at once, so what the work costs (finding
/// the guardian's agents, writing the mail) never shows in the answer's time. One worker runs the queue in order.
/// A node told to stop finishes what is queued for up to <see cref="FinishTime"/>, then gives the rest up.
/// </summary>
internal sealed class MailQueue(ILogger log) : IHostedService, IDisposable
{
    static readonly TimeSpan FinishTime = TimeSpan.FromSeconds(5);
    readonly Channel<Func<CancellationToken, Task>> queue = Channel.CreateUnbounded<Func<CancellationToken, Task>>(new UnboundedChannelOptions { SingleReader = true });
    readonly CancellationTokenSource givenUp = new();
    Task running = Task.CompletedTask;
    int waiting;

    public void Enqueue(Func<CancellationToken, Task> work)
    {
        Interlocked.Increment(ref waiting);
        if (queue.Writer.TryWrite(work)) return;
        Interlocked.Decrement(ref waiting);
        log.LogWarning("MailQueue--Enqueue: the HQ is stopping; a mail was not sent");
    }

    /// <summary>True while queued work is not yet done (for tests that look at what was sent).</summary>
    public bool Busy => Volatile.Read(ref waiting) > 0;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        running = Task.Run(RunAsync, CancellationToken.None);
        return Task.CompletedTask;
    }

    async Task RunAsync()
    {
        await foreach (var work in queue.Reader.ReadAllAsync(CancellationToken.None))
        {
            try { await work(givenUp.Token); }
            catch (Exception e) { log.LogError("MailQueue--Run: queued mail work failed: {Error}: {Message}", e.GetType().Name, LogText.Escape(e.Message)); }
            finally { Interlocked.Decrement(ref waiting); }
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        queue.Writer.TryComplete();
        await ((Task)Task.WhenAny(running, Task.Delay(FinishTime, cancellationToken))).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (!running.IsCompleted) log.LogWarning("MailQueue--Stop: giving up the mail work still queued");
        await givenUp.CancelAsync();
        await running;
    }

    public void Dispose() => givenUp.Dispose();
}
