using System.Security.Cryptography;
using System.Text;
using Gadgets.Hq.Accounts;

namespace Gadgets.Hq.Guardian;

/// <summary>
/// The page's cookies and anti-forgery tokens. A form's token is a keyed hash of the page session (signed in)
/// or of a random form cookie (before sign-in), so any HQ node with the same data key checks it and a page on
/// another site, which reads neither cookie, cannot make one. Cookies are HttpOnly, SameSite=Strict, and Secure
/// whenever the page is served over HTTPS.
/// </summary>
internal static class GuardianForms
{
    public const string TokenField = "csrf";
    public const string SessionCookie = "gadgets-guardian";
    public const string FormCookie = "gadgets-guardian-form";

    /// <summary>The token of the signed-in page's forms.</summary>
    public static string SessionToken(HqContext hq, GuardianGrant session) => hq.Box.Lookup("guardian-csrf", session.TokenHash);

    /// <summary>The token of the forms before sign-in, setting the random form cookie when the browser has none.</summary>
    public static string FormToken(HqContext hq, HttpContext http, bool secure)
    {
        string? cookie = http.Request.Cookies[FormCookie];
        if (string.IsNullOrEmpty(cookie) || cookie.Length > 100)
        {
            cookie = SessionTokens.NewToken();
            http.Response.Cookies.Append(FormCookie, cookie, Options(secure, maxAge: null));
        }
        return hq.Box.Lookup("guardian-form", cookie);
    }

    /// <summary>True when the posted token matches the one its form was given.</summary>
    public static bool Valid(IFormCollection form, string? expected)
    {
        string posted = form[TokenField].ToString();
        return expected != null && posted.Length == expected.Length
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(posted), Encoding.ASCII.GetBytes(expected));
    }

    /// <summary>The posted form's token as the form cookie expects it, or null without the cookie.</summary>
    public static string? ExpectedFormToken(HqContext hq, HttpContext http) =>
        http.Request.Cookies[FormCookie] is { Length: > 0 and <= 100 } cookie ? hq.Box.Lookup("guardian-form", cookie) : null;

    public static void SetSession(HttpContext http, string token, TimeSpan lifetime, bool secure) =>
        http.Response.Cookies.Append(SessionCookie, token, Options(secure, lifetime));

    public static void ClearSession(HttpContext http, bool secure) =>
        http.Response.Cookies.Delete(SessionCookie, Options(secure, maxAge: null));

    static CookieOptions Options(bool secure, TimeSpan? maxAge) => new()
    {
        HttpOnly = true,
        Secure = secure,
        SameSite = SameSiteMode.Strict,
        Path = GuardianPages.Base,
        MaxAge = maxAge,
        IsEssential = true,
    };
}
