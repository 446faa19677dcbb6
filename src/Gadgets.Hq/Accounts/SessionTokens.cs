using System.Security.Cryptography;
using System.Text;

namespace Gadgets.Hq.Accounts;

/// <summary>Bearer tokens: 256 random bits, handed out once; only their SHA-256 is stored.</summary>
internal static class SessionTokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
