using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gadgets.Hq.Api;

public sealed record CredentialsBody(string? Email, string? Password);

public sealed record AccountPatchBody(string? Email, string? DisplayName, string? Password);

/// <summary>The answer of a sign-in or an account creation: the account and its new bearer token.</summary>
public sealed record SessionAnswer(string Uid, string Token, string Email, string? DisplayName);

public sealed record AccountAnswer(string Uid, string Email, string? DisplayName);

/// <summary>Reading request bodies and writing answers, with the HQ's own error for a body it cannot read.</summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        MaxDepth = 16,
    };

    public static async Task<T> ReadAsync<T>(HttpRequest request, int maxBytes = 16 * 1024) where T : class
    {
        byte[] body = await ReadBytesAsync(request, maxBytes);
        try
        {
            return JsonSerializer.Deserialize<T>(body, Options) ?? throw HqProblem.BadRequest("invalid-request");
        }
        catch (JsonException) { throw HqProblem.BadRequest("invalid-request"); }
    }

    /// <summary>The body, or 400 "too-large" past <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes) throw HqProblem.BadRequest("too-large");
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + read > maxBytes) throw HqProblem.BadRequest("too-large");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static IResult Error(int status, string code) => Results.Json(new { error = code }, Options, statusCode: status);
}
