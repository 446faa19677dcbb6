using Gadgets.Hq.Mail;
using Gadgets.Hq.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Gadgets.Hq.Tests.Support;

/// <summary>What the HQ's own tests reach inside a <see cref="TestHq"/> for (the HQ's internals are theirs to see).</summary>
internal static class TestHqInternals
{
    /// <summary>The HQ's store, for tests that set up what the API cannot (rows written by an older HQ).</summary>
    public static IHqStore Store(this TestHq hq) => hq.Server.Services.GetRequiredService<IHqStore>();

    /// <summary>Waits until the mail work queued after answers is done (a reminder is mailed after its answer).</summary>
    public static async Task MailsSentAsync(this TestHq hq)
    {
        var queue = hq.Server.Services.GetRequiredService<MailQueue>();
        for (int i = 0; queue.Busy; i++)
        {
            if (i == 3000) throw new TimeoutException("the mail queue did not empty in 30 s");
            await Task.Delay(10);
        }
    }
}
