using System.Collections;

namespace Gadgets.Platform;

/// <summary>
/// A GET request that runs without blocking the game: a routine yields <see cref="Send"/> and resumes once the
/// answer (or the failure) has reached the main thread. Network errors and HTTP error statuses end as an error.
/// </summary>
public sealed class WebRequest
{
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    static int inFlight;
    static readonly Func<bool> EarlierPendingWork;

    static WebRequest()
    {
        // The headless host waits for the answer in real time while a request is out.
        EarlierPendingWork = HeadlessHost.PendingWork;
        HeadlessHost.PendingWork = () => Volatile.Read(ref inFlight) > 0 || EarlierPendingWork();
    }

    public string url { get; }
    public bool isDone { get; private set; }
    /// <summary>Null on success; otherwise what went wrong (the network's message, or the HTTP status).</summary>
    public string? error { get; private set; }
    public int responseCode { get; private set; }
    public string text { get; private set; } = "";

    WebRequest(string url) => this.url = url;

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request; the routine that yields this waits until it has finished.</summary>
    public IEnumerator Send()
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(Fetch);
        while (!isDone) yield return null;
    }

    async Task Fetch()
    {
        string? failure = null, body = "";
        int status = 0;
        try
        {
            using var response = await Http.GetAsync(new Uri(url)).ConfigureAwait(false);
            status = (int)response.StatusCode;
            body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (status >= 400) failure = "HTTP " + status + " " + response.ReasonPhrase;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            failure = e.GetType().Name + ": " + e.Message;
        }
        MainThreadQueue.Post(() =>
        {
            responseCode = status;
            text = body;
            error = failure;
            isDone = true;
        });
        Interlocked.Decrement(ref inFlight);
    }
}
