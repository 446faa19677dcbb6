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
    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) throw HqProblem.TooLarge();
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw HqProblem.TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static JsonHttpResult<ErrorAnswer> Error(int status, string code) => TypedResults.Json(new ErrorAnswer(code), statusCode: status);
}
