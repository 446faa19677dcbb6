using System.Threading.Channels;

namespace Gadgets.Hq.Storage;

/// <summary>
/// Group commit: writes wait in a queue, and one writer takes all that are waiting (up to a batch's size) and has
/// them committed together, in one transaction and so one sync to disk. Each write is answered only once its
/// batch has committed. A write that is refused (its outcome says why) fails alone; when the batch itself fails,
/// its writes are tried again each in a batch of its own, so that only a write that fails on its own fails.
/// </summary>
internal sealed class GroupCommitWriter<TWrite> : IAsyncDisposable
{
    /// <summary>Commits the writes in one transaction; the outcome of each, in their order: null when it was done.</summary>
    public delegate Task<Exception?[]> CommitBatch(IReadOnlyList<TWrite> writes);

    readonly record struct Pending(TWrite Write, TaskCompletionSource Answer);

    readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly CommitBatch commit;
    readonly int maxBatch;
    /// <summary>Held by the writer while it takes and commits a batch; <see cref="Hold"/> takes it to let writes gather.</summary>
    readonly SemaphoreSlim turn = new(1, 1);
    readonly Task running;
    long batches, committed;

    public GroupCommitWriter(CommitBatch commit, int maxBatch = 512)
    {
        this.commit = commit;
        this.maxBatch = maxBatch;
        running = Task.Factory.StartNew(RunAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Batches committed so far, and the writes in them.</summary>
    public (long Batches, long Writes) Committed => (Interlocked.Read(ref batches), Interlocked.Read(ref committed));

    /// <summary>Completes when the write's batch has committed; faults with the write's own failure.</summary>
    public Task WriteAsync(TWrite write)
    {
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Pending(write, answer)))
            answer.SetException(new ObjectDisposedException(nameof(GroupCommitWriter<TWrite>), "the store is closed"));
        return answer.Task;
    }

    /// <summary>Keeps the writer from starting a batch until disposed: the writes made meanwhile go into one batch.</summary>
    public IDisposable Hold()
    {
        turn.Wait();
        return new Release(turn);
    }

    sealed class Release(SemaphoreSlim turn) : IDisposable
    {
        int released;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) turn.Release();
        }
    }

    async Task RunAsync()
    {
        var batch = new List<Pending>(maxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            await turn.WaitAsync();
            try
            {
                while (batch.Count < maxBatch && queue.Reader.TryRead(out var pending)) batch.Add(pending);
                await CommitAndAnswer(batch);
            }
            finally
            {
                batch.Clear();
                turn.Release();
            }
        }
    }

    async Task CommitAndAnswer(IReadOnlyList<Pending> batch)
    {
        Exception?[] outcomes;
        try
        {
            outcomes = await commit([.. batch.Select(p => p.Write)]);
        }
        catch (Exception) when (batch.Count > 1)
        {
            foreach (var one in batch) await CommitAndAnswer([one]);
            return;
        }
        catch (Exception e)
        {
            batch[0].Answer.SetException(e);
            return;
        }
        Interlocked.Increment(ref batches);
        Interlocked.Add(ref committed, outcomes.Count(o => o == null));
        for (int i = 0; i < batch.Count; i++)
        {
            if (outcomes[i] is { } refused) batch[i].Answer.SetException(refused);
            else batch[i].Answer.SetResult();
        }
    }

    /// <summary>Takes no more writes, and returns once every write already queued is answered.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await running;
        turn.Dispose();
    }
}
