using Microsoft.Extensions.Hosting;

namespace Gadgets.Hq;

/// <summary>
/// A node's way out of a balancer's pool. Told to stop, it answers its health check 503 "stopping" while it goes
/// on serving for <see cref="Time"/>, long enough for the balancer to see the failed checks and send nothing
/// more; only then does the server stop, finishing the requests it has in flight.
/// </summary>
internal sealed class NodeDrain(TimeSpan time, ILogger log) : IHostedLifecycleService
{
    int draining, stopped;

    public TimeSpan Time { get; } = time;
    public bool Draining => Volatile.Read(ref draining) != 0;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref draining, 1) != 0 || Time <= TimeSpan.Zero) return;
        log.LogInformation("HqServer--Stop: leaving the balancer's pool; serving {Seconds} s more, then finishing the requests in flight",
            Time.TotalSeconds);
        try { await Task.Delay(Time, cancellationToken); }
        catch (OperationCanceledException) { }
    }

    public Task StoppedAsync(CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0) log.LogInformation("HqServer--Stop: stopped");
        return Task.CompletedTask;
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
