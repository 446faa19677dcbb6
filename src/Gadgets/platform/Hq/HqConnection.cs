using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Gadgets.Platform;

/// <summary>The HTTP side of the HQ client: one shared HttpClient, bearer tokens, and the HQ's errors as <see cref="HqException"/>.</summary>
internal static class HqConnection
{
    /// <summary>Made at the first call: a run that calls no HQ does not load the HTTP stack.</summary>
    static HttpClient? http;

    static HttpClient Http => LazyInitializer.EnsureInitialized(ref http, () => NewClient(null));

    /// <summary>Sends through another handler from now on (tests put a fault in the way of chosen calls).</summary>
    internal static void UseHandler(HttpMessageHandler? handler) => http = NewClient(handler);

    static HttpClient NewClient(HttpMessageHandler? handler) =>
        new(handler ?? new HttpClientHandler()) { Timeout = TimeSpan.FromSeconds(30) };

    static CancellationTokenSource cancellation = new();

    /// <summary>The token of the calls started now; <see cref="CancelAll"/> cancels it.</summary>
    public static CancellationToken Token => cancellation.Token;

    /// <summary>Ends every call under way as cancelled (the app is closing, or a test starts over).</summary>
    public static void CancelAll()
    {
        var old = Interlocked.Exchange(ref cancellation, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    /// <summary>The HQ address in force: the setting, or the embedded HQ's address that the host put there.</summary>
    public static string BaseUrl(string? configured = null)
    {
        string url = string.IsNullOrWhiteSpace(configured) ? GadgetSettings.Current.HqUrl : configured;
        if (string.IsNullOrWhiteSpace(url)) throw new HqException(0, "no-hq-address");
        return url.TrimEnd('/');
    }

    public static async Task<string> SendAsync(HttpMethod method, string url, string? token, string? json, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(method, url);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        try
        {
            response = await Http.SendAsync(request, cancel);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new HqException(0, "timeout");
        }
        using (response)
        {
            string body = await response.Content.ReadAsStringAsync(cancel);
            if (response.IsSuccessStatusCode) return body;
            throw new HqException((int)response.StatusCode, ErrorCode(body), RetryAfter(response.Headers.RetryAfter));
        }
    }

    static TimeSpan? RetryAfter(RetryConditionHeaderValue? header) =>
        header?.Delta ?? (header?.Date is { } date ? date - DateTimeOffset.UtcNow : null);

    public static string Json(object value) => JsonSerializer.Serialize(value);

    static string ErrorCode(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("error", out var error))
                return error.GetString() ?? "unknown";
        }
        catch (JsonException) { }
        return "unknown";
    }
}
