using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Gadgets.Bench.DayOfPlay;

/// <summary>
/// A proxy on loopback in front of the HQ that passes every request on unchanged and counts it by route, with the
/// bytes each way: the request line, headers and body as the game sent them, the status line, headers and body as
/// the HQ answered. Bodies are small (a progress record at most), so each is passed on whole.
/// </summary>
public sealed class CountingProxy : IAsyncDisposable
{
    // Headers of one connection, not of the message: the proxy's own connections carry their own.
    static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
    { "Connection", "Keep-Alive", "Transfer-Encoding", "Upgrade", "Proxy-Connection", "TE", "Trailer", "Host" };

    readonly WebApplication app;
    readonly HttpClient hq;

    CountingProxy(WebApplication app, HttpClient hq, TrafficCounter counter, string url)
    {
        this.app = app;
        this.hq = hq;
        Counter = counter;
        Url = url;
    }

    public string Url { get; }
    public TrafficCounter Counter { get; }

    public static async Task<CountingProxy> StartAsync(string hqUrl)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var hq = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, AutomaticDecompression = DecompressionMethods.None })
        {
            BaseAddress = new Uri(hqUrl),
            Timeout = TimeSpan.FromSeconds(60),
        };
        var counter = new TrafficCounter();
        app.Run(async http =>
        {
            using var _ = counter.Begin();
            try { await ForwardAsync(http, hq, counter); }
            // A request the proxy could not pass on is counted too, as the balancer's 502, so no request goes unseen.
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                counter.Add(Traffic.RouteOf(http.Request.Method, http.Request.Path.Value ?? "/"), StatusCodes.Status502BadGateway, 0, 0);
                if (!http.Response.HasStarted) http.Response.StatusCode = StatusCodes.Status502BadGateway;
            }
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new CountingProxy(app, hq, counter, url);
    }

    static async Task ForwardAsync(HttpContext http, HttpClient hq, TrafficCounter counter)
    {
        var request = http.Request;
        using var bodyIn = new MemoryStream();
        await request.Body.CopyToAsync(bodyIn);
        byte[] body = bodyIn.ToArray();
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Path + request.QueryString);
        if (body.Length > 0 || request.ContentLength != null || request.ContentType != null) message.Content = new ByteArrayContent(body);
        foreach (var (name, values) in request.Headers)
        {
            if (HopByHop.Contains(name)) continue;
            if (!message.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values)) message.Content?.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values);
        }

        using var answer = await hq.SendAsync(message, HttpCompletionOption.ResponseContentRead, http.RequestAborted);
        byte[] back = await answer.Content.ReadAsByteArrayAsync(http.RequestAborted);
        http.Response.StatusCode = (int)answer.StatusCode;
        var answerHeaders = answer.Headers.Concat(answer.Content.Headers).ToList();
        foreach (var (name, values) in answerHeaders)
            if (!HopByHop.Contains(name)) http.Response.Headers[name] = values.ToArray();
        // A 204 has no body, and Kestrel refuses even an empty write.
        if (back.Length > 0) await http.Response.Body.WriteAsync(back, http.RequestAborted);

        long up = HeaderBytes($"{request.Method} {request.Path}{request.QueryString} HTTP/1.1", request.Headers.Select(h => (h.Key, h.Value.Select(v => v ?? ""))));
        long down = HeaderBytes($"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}", answerHeaders.Select(h => (h.Key, h.Value)));
        counter.Add(Traffic.RouteOf(request.Method, request.Path.Value ?? "/"), (int)answer.StatusCode, up + body.Length, down + back.Length);
    }

    /// <summary>The start line and headers as HTTP/1.1 text: each line with its CRLF, and the empty line that ends them.</summary>
    static long HeaderBytes(string startLine, IEnumerable<(string Name, IEnumerable<string> Values)> headers) =>
        startLine.Length + 2 + headers.Sum(h => h.Name.Length + 2 + string.Join(", ", h.Values).Length + 2) + 2;

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        hq.Dispose();
    }
}
