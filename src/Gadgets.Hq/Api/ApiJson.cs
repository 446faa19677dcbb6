using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using HttpJsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;

namespace Gadgets.Hq.Api;

internal sealed record CredentialsBody(string? Email, string? Password);

internal sealed record StatusAnswer(string Status);

/// <summary>Every refusal: {"error":"code"}.</summary>
internal sealed record ErrorAnswer(string Error);

/// <summary>Reading request bodies and writing answers, with the HQ's own error for a body it cannot read.</summary>
internal static class ApiJson
{
    /// <summary>The HQ's JSON, set once for answers and request bodies alike: web names, nulls written, shallow documents, each key once.</summary>
    public static void Configure(JsonSerializerOptions options)
    {
        options.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
        options.MaxDepth = 16;
        options.AllowDuplicateProperties = false;
    }

    /// <summary>
    /// The body as <typeparamref name="T"/>, or 400 "invalid-request". Read by the handler rather than bound, so a
    /// signed-in endpoint checks the token before it looks at the body.
    /// </summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request, int maxBytes = 16 * 1024) where T : class
    {
        byte[] body = await ReadBytesAsync(request, maxBytes);
        if (!Utf8.IsValid(body)) throw HqProblem.BadRequest("invalid-request");
        var options = request.HttpContext.RequestServices.GetRequiredService<IOptions<HttpJsonOptions>>().Value.SerializerOptions;
        try
        {
            return JsonSerializer.Deserialize<T>(body, options) ?? throw HqProblem.BadRequest("invalid-request");
        }
        catch (JsonException) { throw HqProblem.BadRequest("invalid-request"); }
        // A lone surrogate in a string: well-formed JSON, but no text.
        catch (InvalidOperationException) { throw HqProblem.BadRequest("invalid-request"); }
    }

    /// <summary>The body, or 413 "too-large" past <paramref name="maxBytes"/>, whether or not its length was given.</summary>
    /// <remarks>
    /// A body of a stated length is read straight into an array of that length (most are: every write of the game
    /// says its length); one of no stated length grows a pooled buffer. A fresh 8 KiB chunk and a growing copy per
    /// request were about two fifths of all the memory the HQ allocated under a load of progress writes.
    /// </remarks>
    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength is { } stated)
        {
            if (stated > maxBytes) throw HqProblem.TooLarge();
            byte[] body = new byte[stated];
            int filled = 0;
            while (filled < body.Length)
            {
                int read = await request.Body.ReadAsync(body.AsMemory(filled));
                if (read == 0) throw HqProblem.BadRequest("invalid-request");
                filled += read;
            }
            // A body longer than it said is cut off by the server; nothing is left to read.
            return body;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(4096);
        try
        {
            int length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    byte[] larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(length));
                if (read == 0) break;
                length += read;
                if (length > maxBytes) throw HqProblem.TooLarge();
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    public static JsonHttpResult<ErrorAnswer> Error(int status, string code) => TypedResults.Json(new ErrorAnswer(code), statusCode: status);
}
