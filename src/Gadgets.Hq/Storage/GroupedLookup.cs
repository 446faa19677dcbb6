using System.Threading.Channels;

namespace Gadgets.Hq.Storage;

/// <summary>
/// Look-ups by key that arrive together are answered by one query. Each of a few readers takes every key waiting
/// (up to a group's size) and looks them up at once; the keys that come meanwhile wait for the next free reader.
/// A query runs only after its keys arrived, so every answer is as fresh as a look-up of its own; when the query
/// fails, each look-up of its group fails with its error.
/// </summary>
internal sealed class GroupedLookup<TKey, TValue> : IAsyncDisposable where TKey : notnull where TValue : struct
{
    /// <summary>The values found for the keys (each key once); a key with no value is left out.</summary>
    public delegate Task<IReadOnlyDictionary<TKey, TValue>> LookUp(IReadOnlyList<TKey> keys);

    readonly record struct Pending(TKey Key, TaskCompletionSource<TValue?> Answer);

    readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>();
    readonly LookUp lookUp;
    readonly int maxGroup;
    readonly Task[] readers;

    public GroupedLookup(LookUp lookUp, int readers, int maxGroup)
    {
        this.lookUp = lookUp;
        this.maxGroup = maxGroup;
        this.readers = [.. Enumerable.Range(0, readers).Select(_ => Task.Run(ReadAsync))];
    }

    /// <summary>The key's value, or null when it has none.</summary>
    public Task<TValue?> FindAsync(TKey key)
    {
        var answer = new TaskCompletionSource<TValue?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Pending(key, answer)))
            answer.SetException(new ObjectDisposedException(nameof(GroupedLookup<TKey, TValue>), "the store is closed"));
        return answer.Task;
    }

    async Task ReadAsync()
    {
        var group = new List<Pending>(maxGroup);
        var keys = new HashSet<TKey>();
        while (await queue.Reader.WaitToReadAsync())
        {
            while (group.Count < maxGroup && queue.Reader.TryRead(out var pending))
            {
                group.Add(pending);
                keys.Add(pending.Key);
            }
            if (group.Count == 0) continue;
            try
            {
                var found = await lookUp([.. keys]);
                foreach (var pending in group) pending.Answer.SetResult(found.TryGetValue(pending.Key, out var value) ? value : null);
            }
            catch (Exception e)
            {
                foreach (var pending in group) pending.Answer.SetException(e);
            }
            group.Clear();
            keys.Clear();
        }
    }

    /// <summary>Takes no more look-ups, and returns once every one already taken is answered.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(readers);
    }
}
