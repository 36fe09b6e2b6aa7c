using System.Security.Cryptography;
using System.Text;

namespace Brelmont.Scripts;

/// <summary>
/// The field cipher: one text value to the transport form "Base64(cipher):Base64(iv)" and back.
/// Key and vector are fixed, so equal inputs give equal outputs, which the server relies on.
/// </summary>
public sealed class EncryptionDecryption
{
    public static EncryptionDecryption? Instance { get; private set; }

    private readonly byte[] key;
    private readonly byte[] iv;

    // Key set-up dominates the cost of one short value; the key is fixed, so one AES object serves every call.
    private readonly Aes aes;
    private readonly Lock gate = new();

    // The one-shot calls set up a new native cipher context each time, which costs more than a few
    // addresses' blocks. Block decryption without chaining keeps no state between calls, so one
    // context serves every batch.
    private readonly ICryptoTransform blockDecryptor;

    public EncryptionDecryption(string key, string iv)
    {
        this.key = FixedAscii(key, nameof(key));
        this.iv = FixedAscii(iv, nameof(iv));
        aes = Aes.Create();
        aes.Key = this.key;
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.None;
        blockDecryptor = aes.CreateDecryptor();
    }

    /// <summary>Registers this cipher unless one is registered already; false means this copy is surplus.</summary>
    public bool Register()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) return false;
        Instance = this;
        return true;
    }

    internal static void ResetInstance() => Instance = null;

    public string AESEncryption(string? inputData)
    {
        if (string.IsNullOrEmpty(inputData)) return "";
        var plain = Encoding.ASCII.GetBytes(inputData);
        byte[] cipher;
        lock (gate) cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher) + ":" + Convert.ToBase64String(iv);
    }

    /// <summary>Throws on text that is not valid Base64, not whole blocks or badly padded; callers catch.</summary>
    public string AESDecryption(string? inputData)
    {
        if (string.IsNullOrEmpty(inputData)) return "";
        Span<string> plain = [""];
        AESDecryption([inputData], plain);
        return plain[0];
    }

    /// <summary>
    /// Several values at once, as <see cref="AESDecryption(string?)"/> would give them one by one. Setting up
    /// the cipher costs more than a short value's blocks, so every block goes through it in one call and
    /// the chaining is undone here. Throws as the single form does; callers catch.
    /// </summary>
    public void AESDecryption(ReadOnlySpan<string?> inputData, Span<string> plainTexts)
    {
        const int block = 16;
        var ciphers = new byte[inputData.Length][];
        var total = 0;
        for (var k = 0; k < inputData.Length; k++)
        {
            var text = inputData[k];
            if (string.IsNullOrEmpty(text)) continue;
            var colon = text.IndexOf(':');
            var cipher = Convert.FromBase64String(colon < 0 ? text : text[..colon]);
            if (cipher.Length == 0 || cipher.Length % block != 0) throw new CryptographicException("not whole cipher blocks");
            ciphers[k] = cipher;
            total += cipher.Length;
        }

        var all = new byte[total];
        var at = 0;
        foreach (var cipher in ciphers)
        {
            if (cipher == null) continue;
            cipher.CopyTo(all, at);
            at += cipher.Length;
        }
        var plain = new byte[total];
        lock (gate)
        {
            if (total > 0) blockDecryptor.TransformBlock(all, 0, total, plain, 0);
        }

        at = 0;
        for (var k = 0; k < ciphers.Length; k++)
        {
            var cipher = ciphers[k];
            if (cipher == null)
            {
                plainTexts[k] = "";
                continue;
            }
            var value = plain.AsSpan(at, cipher.Length);
            for (var i = 0; i < value.Length; i++) value[i] ^= i < block ? iv[i] : cipher[i - block];
            var pad = value[^1];
            if (pad is 0 or > block || value[^pad..].ContainsAnyExcept(pad)) throw new CryptographicException("Padding is invalid");
            plainTexts[k] = Encoding.ASCII.GetString(value[..^pad]);
            at += cipher.Length;
        }
    }

    private static byte[] FixedAscii(string text, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(text ?? "");
        if (bytes.Length != 16 || text!.Any(c => c > 0x7F))
            throw new ArgumentException("must be 16 ASCII characters", name);
        return bytes;
    }
}
