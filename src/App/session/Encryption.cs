using System.Security.Cryptography;
using System.Text;

namespace Brelmont.Scripts;

/// <summary>
/// The file cipher of the app's encrypted files: Base64 of AES-256-CBC over the UTF-16LE text, key and
/// vector derived from a pass phrase and salt with PBKDF2-HMAC-SHA1 (1000 rounds).
/// </summary>
public sealed class Encryption
{
    private const int Iterations = 1000;

    public string EncryptionKey { get; }
    private readonly byte[] salt;

    public Encryption(string passPhrase, byte[] salt)
    {
        if (string.IsNullOrEmpty(passPhrase)) throw new ArgumentException("pass phrase missing", nameof(passPhrase));
        if (salt.Length == 0) throw new ArgumentException("salt missing", nameof(salt));
        EncryptionKey = passPhrase;
        this.salt = (byte[])salt.Clone();
    }

    public string Encrypt(string encryptString)
    {
        var (key, iv) = Derive();
        using var aes = Aes.Create();
        aes.Key = key;
        var cipher = aes.EncryptCbc(Encoding.Unicode.GetBytes(encryptString), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    // Plain bytes enciphered per step: whole cipher blocks that also make whole Base64 groups.
    private const int StreamChunk = 48 * 1024;

    /// <summary>
    /// <see cref="Encrypt"/> of the parts joined, as the ASCII bytes of its Base64, made a piece at a
    /// time: neither the joined text nor its plain or cipher bytes are ever held whole.
    /// </summary>
    public byte[] EncryptToBase64Bytes(IReadOnlyList<string> parts)
    {
        long chars = 0;
        foreach (var part in parts) chars += part.Length;
        var cipherLength = (chars * 2 / 16 + 1) * 16;
        var output = new byte[checked((int)((cipherLength + 2) / 3 * 4))];
        using var stream = new MemoryStream(output);
        EncryptToBase64(parts, stream);
        return stream.Position == output.Length ? output : output[..(int)stream.Position];
    }

    /// <summary>
    /// <see cref="EncryptToBase64Bytes"/> written into <paramref name="output"/> as it is made; the parts are
    /// taken one at a time, so a caller can make each only when it is its turn.
    /// </summary>
    public void EncryptToBase64(IEnumerable<string> parts, Stream output)
    {
        var (key, iv) = Derive();
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor();
        // UTF-16 with the same replacement of broken surrogates as a whole-text encoding, across part ends.
        var encoder = Encoding.Unicode.GetEncoder();
        var plain = new byte[StreamChunk + 4];
        var cipher = new byte[StreamChunk + 16 + 3];
        var base64 = new byte[(StreamChunk + 16 + 3 + 2) / 3 * 4];
        int filled = 0, pending = 0;

        void Emit(ReadOnlySpan<byte> bytes, bool last)
        {
            bytes.CopyTo(cipher.AsSpan(pending));
            var have = pending + bytes.Length;
            System.Buffers.Text.Base64.EncodeToUtf8(cipher.AsSpan(0, have), base64, out var used, out var made, last);
            output.Write(base64, 0, made);
            pending = have - used;
            cipher.AsSpan(used, pending).CopyTo(cipher);
        }

        var block = new byte[StreamChunk + 16];
        foreach (var part in parts)
        {
            var text = part.AsSpan();
            while (text.Length > 0)
            {
                var take = Math.Max(1, Math.Min(text.Length, (StreamChunk - filled) / 2));
                filled += encoder.GetBytes(text[..take], plain.AsSpan(filled), flush: false);
                text = text[take..];
                if (filled < StreamChunk) continue;
                var n = encryptor.TransformBlock(plain, 0, StreamChunk, block, 0);
                Emit(block.AsSpan(0, n), last: false);
                filled -= StreamChunk;
                plain.AsSpan(StreamChunk, filled).CopyTo(plain);
            }
        }
        filled += encoder.GetBytes(ReadOnlySpan<char>.Empty, plain.AsSpan(filled), flush: true);
        Emit(encryptor.TransformFinalBlock(plain, 0, filled), last: true);
    }

    /// <summary>Throws on text that is not Base64 or does not decrypt (another pass phrase); callers catch.</summary>
    public string Decrypt(string cipherText)
    {
        // Stored texts can come back with "+" turned into spaces (URL-style handling on the way).
        var cipher = Convert.FromBase64String(cipherText.Replace(' ', '+'));
        var (key, iv) = Derive();
        using var aes = Aes.Create();
        aes.Key = key;
        return Encoding.Unicode.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }

    private (byte[] Key, byte[] Iv) Derive()
    {
        var bytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(EncryptionKey), salt, Iterations,
            HashAlgorithmName.SHA1, 48);
        return (bytes[..32], bytes[32..48]);
    }
}
