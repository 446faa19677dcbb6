using System.Net;
using System.Text.RegularExpressions;
using MimeKit;

namespace Gadgets.Hq.Tests.Support;

/// <summary>One page of the guardian's site as a browser without JavaScript receives it.</summary>
public sealed record GuardianPage(HttpStatusCode Status, string Html, string? Location, IReadOnlyList<string> SetCookies, byte[] Bytes, string? ContentType)
{
    /// <summary>The anti-forgery token of the page's forms.</summary>
    public string? Csrf => Regex.Match(Html, "name=\"csrf\" value=\"([^\"]+)\"") is { Success: true } m ? m.Groups[1].Value : null;
}

/// <summary>
/// The guardian's page through plain HTTP with a cookie jar, as a browser without scripts uses it: GET pages,
/// POST their forms (with the token the page gave, or without), redirects not followed so tests see them.
/// Browsers given one <paramref name="cookies"/> jar share cookies across ports, as a browser does: one per HQ node.
/// </summary>
public sealed partial class GuardianBrowser(string baseUrl, string? from = null, CookieContainer? cookies = null) : IDisposable
{
    readonly HttpClient client = new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = true, CookieContainer = cookies ?? new() })
    {
        BaseAddress = new Uri(baseUrl + "/"),
    };

    public Task<GuardianPage> Get(string path) => Send(new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/')));

    /// <summary>Posts a form's fields; <paramref name="csrf"/> null sends none.</summary>
    public Task<GuardianPage> Post(string path, string? csrf, params (string Name, string Value)[] fields)
    {
        var all = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList();
        if (csrf != null) all.Add(new("csrf", csrf));
        return Send(new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new FormUrlEncodedContent(all) });
    }

    /// <summary>Asks for a sign-in link for <paramref name="address"/> through the start page's form.</summary>
    public async Task<GuardianPage> AskForLink(string address)
    {
        var start = await Get("guardian");
        return await Post("guardian/link", start.Csrf, ("address", address));
    }

    /// <summary>Opens a mailed link: its page, then its button. The answer is the redirect to the agents page, or a refusal.</summary>
    public async Task<GuardianPage> OpenLink(string link)
    {
        var page = await Get(new Uri(link).PathAndQuery);
        string token = Regex.Match(page.Html, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
        return await Post("guardian/open", page.Csrf, ("token", WebUtility.HtmlDecode(token)));
    }

    async Task<GuardianPage> Send(HttpRequestMessage request)
    {
        using (request)
        {
            if (from != null) request.Headers.Add("X-Forwarded-For", from);
            using var response = await client.SendAsync(request);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync();
            var cookies = response.Headers.TryGetValues("Set-Cookie", out var set) ? set.ToList() : [];
            return new GuardianPage(response.StatusCode, System.Text.Encoding.UTF8.GetString(bytes), response.Headers.Location?.ToString(),
                cookies, bytes, response.Content.Headers.ContentType?.MediaType);
        }
    }

    public void Dispose() => client.Dispose();

    /// <summary>The sign-in link in a mail from the guardian's page.</summary>
    public static string LinkIn(MimeMessage mail) => LinkPattern().Match(mail.TextBody ?? "").Value;

    [GeneratedRegex(@"https?://\S+/guardian/open\?token=[A-Za-z0-9_\-]+")]
    private static partial Regex LinkPattern();
}
