/*
 * Turns each call into one HTTP request and hands back the whole answer, whatever its status, so
 * tests can assert on refusals as well as successes. The named calls and SendRaw only choose
 * method, path, token and body; Send does the request and reads the answer. Tokens are not
 * remembered between calls: the caller takes one from an answer and passes it on. One HttpClient
 * serves all calls of an instance, and its connections last until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Gadgets.Hq.Tests.Support;

/// <summary>One answer of the HQ: status, body as JSON (or null), and headers.</summary>
public sealed record Answer(HttpStatusCode Status, JsonElement? Json, string Body, HttpResponseHeaders Headers, string? ContentType = null)
{
    /// <summary>
    /// Null when the body is not a JSON object or has no "error", so it can be read on any answer:
    /// {"error":"store-unavailable"} gives store-unavailable, [] gives null.
    /// </summary>
    public string? Error => Json is { ValueKind: JsonValueKind.Object } j && j.TryGetProperty("error", out var e) ? e.GetString() : null;
    /// <summary>
    /// Throws when the body was not JSON or lacks the property, which ends a test at the answer
    /// that surprised it.
    /// </summary>
    public string Text(string property) => Json!.Value.GetProperty(property).GetString()!;
}

/// <summary>
/// The HQ's wire protocol as plain HTTP calls; each call may speak as another client address (X-Forwarded-For,
/// believed by an HQ that trusts its loopback proxy). Through a balancer, which drops that header, give a
/// <paramref name="source"/> address of 127.0.0.0/8 instead: the connections then really come from it.
/// </summary>
public sealed class HqHttp(string baseUrl, IPAddress? source = null) : IDisposable
{
    readonly HttpClient client = new(Handler(source)) { BaseAddress = new Uri(baseUrl + "/") };

    /// <summary>
    /// Without a source the callback stays null and the handler connects in its usual way.
    /// </summary>
    static SocketsHttpHandler Handler(IPAddress? source) => new()
    {
        ConnectCallback = source == null ? null : async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the address the server sees; port 0 lets the
                // system pick a free one. The socket is IPv4, so the source must be too.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // The stream owns the socket only once it is made; if binding or connecting fails,
                // nothing else would close it.
                socket.Dispose();
                throw;
            }
        },
    };

    public Task<Answer> CreateAccount(string email, string password, string? from = null) =>
        Send(HttpMethod.Post, "v1/accounts", null, Body(new { email, password }), from);

    public Task<Answer> SignIn(string email, string password, string? from = null) =>
        Send(HttpMethod.Post, "v1/sessions", null, Body(new { email, password }), from);

    public Task<Answer> SignOut(string token) => Send(HttpMethod.Delete, "v1/sessions/current", token);

    public Task<Answer> Me(string token) => Send(HttpMethod.Get, "v1/accounts/me", token);

    public Task<Answer> Reauthenticate(string token, string email, string password, string? from = null) =>
        Send(HttpMethod.Post, "v1/accounts/me/reauthenticate", token, Body(new { email, password }), from);

    public Task<Answer> Patch(string token, object change) => Send(HttpMethod.Patch, "v1/accounts/me", token, Body(change));

    public Task<Answer> Read(string? token, string path) => Send(HttpMethod.Get, "v1/db/" + path, token);

    /// <summary>
    /// The JSON goes out as given, so a text value must arrive already quoted: Ann is passed as
    /// "Ann" with its quotes.
    /// </summary>
    public Task<Answer> Write(string? token, string path, string rawJson) =>
        Send(HttpMethod.Put, "v1/db/" + path, token, new StringContent(rawJson, Encoding.UTF8, "application/json"));

    /// <summary>
    /// Escaping keeps the address whole in the query: a+b@x becomes a%2Bb%40x, where a bare + could
    /// be read as a space.
    /// </summary>
    public Task<Answer> Remind(string email, string? from = null) =>
        Send(HttpMethod.Get, "remind-accounts?email=" + Uri.EscapeDataString(email), null, null, from);

    public Task<Answer> Health() => Send(HttpMethod.Get, "v1/health", null);

    static StringContent Body(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    /// <summary>
    /// A request as an attacker sends it: any Authorization header, any body bytes, and the body chunked (no
    /// Content-Length) when <paramref name="chunked"/>.
    /// </summary>
    public Task<Answer> SendRaw(HttpMethod method, string path, string? authorization, byte[]? body, bool chunked = false)
    {
        HttpContent? content = body == null ? null : chunked ? new ChunkedContent(body) : new ByteArrayContent(body);
        // With no body there is no content to label, and the assignment is skipped.
        content?.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return Send(method, path, null, content, authorization: authorization);
    }

    public async Task<Answer> Send(HttpMethod method, string path, string? token, HttpContent? content = null, string? from = null, string? authorization = null)
    {
        // Disposing the request disposes its content too, so a content object serves one call
        // only.
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Added without validation so that malformed values reach the server instead of throwing
        // here.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (from != null) request.Headers.Add("X-Forwarded-For", from);
        using var response = await client.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        JsonElement? json = null;
        // An empty or non-JSON body leaves Json null, with the text still in Body. Clone detaches
        // the element from its document, so the answer can keep it.
        if (body.Length > 0)
            try { json = JsonDocument.Parse(body).RootElement.Clone(); } catch (JsonException) { }
        return new Answer(response.StatusCode, json, body, response.Headers, response.Content.Headers.ContentType?.ToString());
    }

    public void Dispose() => client.Dispose();

    /// <summary>A body of unknown length, so it goes out chunked.</summary>
    sealed class ChunkedContent(byte[] body) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => stream.WriteAsync(body).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            // The out value must be set but is ignored on false, which makes HttpClient leave out
            // Content-Length.
            length = 0;
            return false;
        }
    }
}
