using System.Buffers;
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
        int plainLength = Encoding.UTF8.GetByteCount(plain);
        byte[] rented = ArrayPool<byte>.Shared.Rent(plainLength);
        try
        {
            var plainBytes = rented.AsSpan(0, plainLength);
            Encoding.UTF8.GetBytes(plain, plainBytes);
            return Seal(plainBytes, place);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(rented.AsSpan(0, plainLength));
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>As <see cref="Seal(string, string)"/>, for a value already in UTF-8.</summary>
    public string Seal(ReadOnlySpan<byte> plainUtf8, string place)
    {
        int plainLength = plainUtf8.Length, boxLength = NonceSize + plainLength + TagSize, placeLength = Encoding.UTF8.GetByteCount(place);
        byte[] rented = ArrayPool<byte>.Shared.Rent(boxLength + placeLength);
        try
        {
            var box = rented.AsSpan(0, boxLength);
            var placeBytes = rented.AsSpan(boxLength, placeLength);
            Encoding.UTF8.GetBytes(place, placeBytes);
            var nonce = box[..NonceSize];
            RandomNumberGenerator.Fill(nonce);
            Cipher.Encrypt(nonce, plainUtf8, box.Slice(NonceSize, plainLength), box[(NonceSize + plainLength)..], placeBytes);
            return string.Create(Prefix.Length + (boxLength + 2) / 3 * 4, (rented, boxLength), static (text, sealedBox) =>
            {
                Prefix.CopyTo(text);
                Convert.TryToBase64Chars(sealedBox.rented.AsSpan(0, sealedBox.boxLength), text[Prefix.Length..], out _);
            });
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>The plain text; throws <see cref="CryptographicException"/> when the value was sealed for another place or with another key.</summary>
    public string Open(string sealedText, string place)
    {
        if (!sealedText.StartsWith(Prefix, StringComparison.Ordinal)) throw new CryptographicException("not a sealed value");
        var base64 = sealedText.AsSpan(Prefix.Length);
        byte[] rented = ArrayPool<byte>.Shared.Rent(base64.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64Chars(base64, rented, out int boxLength)) throw new FormatException("a sealed value is not Base64");
            if (boxLength < NonceSize + TagSize) throw new CryptographicException("sealed value too short");
            int length = boxLength - NonceSize - TagSize;
            var box = rented.AsSpan(0, boxLength);
            byte[] plain = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                Cipher.Decrypt(box[..NonceSize], box.Slice(NonceSize, length), box[(NonceSize + length)..], plain.AsSpan(0, length), Encoding.UTF8.GetBytes(place));
                return Encoding.UTF8.GetString(plain, 0, length);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(plain.AsSpan(0, length));
                ArrayPool<byte>.Shared.Return(plain);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>
    /// This thread's cipher of the seal key. Making one per value set the key up anew each time, in a native context
    /// made and freed with it; one instance may not be used by two threads at once, so each thread keeps its own.
    /// </summary>
    AesGcm Cipher
    {
        get
        {
            if (threadCipher is { } kept && ReferenceEquals(kept.Box, this)) return kept.Cipher;
            threadCipher?.Cipher.Dispose();
            var made = new AesGcm(sealKey, TagSize);
            threadCipher = (this, made);
            return made;
        }
    }

    [ThreadStatic] static (SecretBox Box, AesGcm Cipher)? threadCipher;

    /// <summary>A keyed hash for finding a row by a value that is not stored in the clear (kind keeps uses apart).</summary>
    public string Lookup(string kind, string value) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(lookupKey, Encoding.UTF8.GetBytes(kind + "\n" + value)));
}
