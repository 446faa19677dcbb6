namespace Gadgets.Platform;

/// <summary>
/// An asynchronous call to the HQ. It ends cancelled, failed or completed; continuations registered with
/// <see cref="ContinueWithOnMainThread(Action{HqTask})"/>, and code after an <c>await</c> of it, run on the main
/// thread through <see cref="MainThreadQueue"/>. Awaiting never throws: it gives the ended call back to be looked at.
/// </summary>
public class HqTask
{
    static int inFlight;
    static readonly Func<bool> EarlierPendingWork;

    static HqTask()
    {
        // The headless host waits for replies in real time while any call is out.
        EarlierPendingWork = HeadlessHost.PendingWork;
        HeadlessHost.PendingWork = () => Volatile.Read(ref inFlight) > 0 || EarlierPendingWork();
    }

    /// <summary>Calls whose continuations have not yet been handed to the main thread.</summary>
    public static int InFlight => Volatile.Read(ref inFlight);

    protected readonly Task task;
    readonly object gate = new();
    List<Action>? continuations = [];

    protected HqTask(Task task)
    {
        this.task = task;
        Interlocked.Increment(ref inFlight);
        task.ContinueWith(_ => Finish(), TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Starts <paramref name="work"/> on the thread pool with the cancellation of the calls started now.</summary>
    public static HqTask Run(Func<CancellationToken, Task> work)
    {
        var cancel = HqConnection.Token;
        return new(Task.Run(() => work(cancel), cancel));
    }

    public bool IsCanceled => task.IsCanceled;
    public bool IsFaulted => task.IsFaulted;
    /// <summary>True once the call has ended, whichever way.</summary>
    public bool IsCompleted => task.IsCompleted;
    public bool IsCompletedSuccessfully => task.IsCompletedSuccessfully;
    /// <summary>Why the call failed (an <see cref="HqException"/> for a refusal by the HQ), or null.</summary>
    public Exception? Exception => task.Exception?.InnerExceptions.Count == 1 ? task.Exception.InnerException : task.Exception;

    public void ContinueWithOnMainThread(Action<HqTask> continuation) => Register(() => continuation(this));

    /// <summary>True when the call ended without completing (cancelled or failed).</summary>
    public bool Failed => IsCanceled || IsFaulted;

    public MainThreadAwaiter<HqTask> GetAwaiter() => new(this, this);

    internal void Register(Action continuation)
    {
        lock (gate)
        {
            if (continuations != null)
            {
                continuations.Add(continuation);
                return;
            }
        }
        MainThreadQueue.Post(continuation);
    }

    void Finish()
    {
        List<Action> ready;
        lock (gate)
        {
            ready = continuations!;
            continuations = null;
        }
        foreach (var continuation in ready) MainThreadQueue.Post(continuation);
        Interlocked.Decrement(ref inFlight);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread and completes when it has run (for state that only the main thread touches).</summary>
    internal static Task OnMainThread(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        MainThreadQueue.Post(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }
}

/// <summary>An HQ call with a result, read from <see cref="Result"/> once it has completed.</summary>
public sealed class HqTask<T> : HqTask
{
    HqTask(Task<T> task) : base(task) { }

    public static HqTask<T> Run(Func<CancellationToken, Task<T>> work)
    {
        var cancel = HqConnection.Token;
        return new(Task.Run(() => work(cancel), cancel));
    }

    public T Result => ((Task<T>)task).Result;

    public void ContinueWithOnMainThread(Action<HqTask<T>> continuation) => Register(() => continuation(this));

    public new MainThreadAwaiter<HqTask<T>> GetAwaiter() => new(this, this);
}

/// <summary>
/// Resumes the awaiting code on the main thread once the call has ended (at the next frame, even when it has
/// already ended, as every continuation does), and gives the call back.
/// </summary>
public readonly struct MainThreadAwaiter<TTask>(HqTask task, TTask result) : System.Runtime.CompilerServices.INotifyCompletion
{
    public bool IsCompleted => false;
    public void OnCompleted(Action continuation) => task.Register(continuation);
    public TTask GetResult() => result;
}
