using System.Security.Cryptography;
using System.Text;

namespace Gadgets.Hq.Secrets;

/// <summary>
/// Seals stored values with AES-256-GCM (the value's place, such as a node path, is bound in as associated
/// data, so a sealed value cannot be moved to another place) and makes keyed lookup hashes of addresses,
/// so the database holds no keycode string and no e-mail address in the clear.
/// </summary>
internal sealed class SecretBox
{
    const string Prefix = "v1.";
    const int NonceSize = 12, TagSize = 16;
    readonly byte[] sealKey;
    readonly byte[] lookupKey;

    public SecretBox(byte[] dataKey)
    {
        if (dataKey.Length != 32) throw new ArgumentException("the data key is 32 bytes", nameof(dataKey));
        sealKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, dataKey, 32, info: Encoding.ASCII.GetBytes("gadgets-hq seal v1"));
        lookupKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, dataKey, 32, info: Encoding.ASCII.GetBytes("gadgets-hq lookup v1"));
    }

    /// <summary>True when the text has the form of a sealed value (it may still not open).</summary>
    public static bool IsSealed(string text) => text.StartsWith(Prefix, StringComparison.Ordinal);

    public string Seal(string plain, string place)
    {
        byte[] plainBytes = Encoding.UTF8.GetBytes(plain);
        byte[] box = new byte[NonceSize + plainBytes.Length + TagSize];
        var nonce = box.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(sealKey, TagSize);
        aes.Encrypt(nonce, plainBytes, box.AsSpan(NonceSize, plainBytes.Length), box.AsSpan(NonceSize + plainBytes.Length), Encoding.UTF8.GetBytes(place));
        return Prefix + Convert.ToBase64String(box);
    }

    /// <summary>The plain text; throws <see cref="CryptographicException"/> when the value was sealed for another place or with another key.</summary>
    public string Open(string sealedText, string place)
    {
        if (!sealedText.StartsWith(Prefix, StringComparison.Ordinal)) throw new CryptographicException("not a sealed value");
        byte[] box = Convert.FromBase64String(sealedText[Prefix.Length..]);
        if (box.Length < NonceSize + TagSize) throw new CryptographicException("sealed value too short");
        int length = box.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        using var aes = new AesGcm(sealKey, TagSize);
        aes.Decrypt(box.AsSpan(0, NonceSize), box.AsSpan(NonceSize, length), box.AsSpan(NonceSize + length), plain, Encoding.UTF8.GetBytes(place));
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>A keyed hash for finding a row by a value that is not stored in the clear (kind keeps uses apart).</summary>
    public string Lookup(string kind, string value) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(lookupKey, Encoding.UTF8.GetBytes(kind + "\n" + value)));
}
