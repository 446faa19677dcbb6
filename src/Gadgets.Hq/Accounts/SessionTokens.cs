using System.Security.Cryptography;
using System.Text;

namespace Gadgets.Hq.Accounts;

/// <summary>Bearer tokens: 256 random bits, handed out once; only their SHA-256 is stored.</summary>
internal static class SessionTokens
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string HashOf(string token)
    {
        // Every signed-in request hashes its token: a short one is hashed from the stack, the text its only allocation.
        int length = Encoding.UTF8.GetMaxByteCount(token.Length);
        byte[]? rented = length <= 256 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        Span<byte> utf8 = rented ?? stackalloc byte[256];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(utf8[..Encoding.UTF8.GetBytes(token, utf8)], hash);
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return Convert.ToHexStringLower(hash);
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
