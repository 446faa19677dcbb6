using Gadgets.Hq.Storage;
using Microsoft.Extensions.Hosting;

namespace Gadgets.Hq;

/// <summary>An HQ that is listening: where to reach it, where it keeps things, and how to stop it.</summary>
public sealed class RunningHq : IAsyncDisposable
{
    readonly WebApplication app;
    readonly IHqStore store;
    int disposed;

    internal RunningHq(WebApplication app, IHqStore store, string baseUrl, string? outbox, string mail)
    {
        this.app = app;
        this.store = store;
        BaseUrl = baseUrl;
        Outbox = outbox;
        Mail = mail;
    }

    /// <summary>The first address it listens on, without a trailing slash ("http://127.0.0.1:41235").</summary>
    public string BaseUrl { get; }
    public string Store => store.Description;
    /// <summary>The outbox folder of .eml files, or null when mail goes to an SMTP server.</summary>
    public string? Outbox { get; }
    public string Mail { get; }

    /// <summary>The HQ's services, for tests that look at what a request cost.</summary>
    internal IServiceProvider Services => app.Services;

    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        await app.StopAsync();
        await app.DisposeAsync();
        await store.DisposeAsync();
    }
}
