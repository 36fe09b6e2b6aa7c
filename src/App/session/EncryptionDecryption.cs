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

    // The transform takes arrays: the blocks of a batch are copied into these, under the gate.
    private byte[] cipherIn = new byte[256], plainOut = new byte[256];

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
    /// Several values at once, as <see cref="AESDecryption(string?)"/> would give them one by one. Throws
    /// as the single form does; callers catch.
    /// </summary>
    public void AESDecryption(ReadOnlySpan<string?> inputData, Span<string> plainTexts)
    {
        var chars = 0;
        foreach (var text in inputData) chars += text?.Length ?? 0;
        var joined = chars <= 1024 ? stackalloc char[chars] : new char[chars];
        Span<int> lengths = inputData.Length <= 16 ? stackalloc int[inputData.Length] : new int[inputData.Length];
        var at = 0;
        for (var k = 0; k < inputData.Length; k++)
        {
            var text = inputData[k].AsSpan();
            text.CopyTo(joined[at..]);
            at += lengths[k] = text.Length;
        }
        AESDecryption(joined, lengths, plainTexts);
    }

    /// <summary>
    /// Several values whose transport texts stand one after another in <paramref name="texts"/>, each
    /// as long as its entry of <paramref name="lengths"/>. Setting up the cipher costs more than a short
    /// value's blocks, so every block goes through it in one call and the chaining is undone here.
    /// </summary>
    public void AESDecryption(ReadOnlySpan<char> texts, ReadOnlySpan<int> lengths, Span<string> plainTexts)
    {
        const int block = 16;
        // Base64 gives at most three bytes for four characters.
        var ciphers = texts.Length <= 1024 ? stackalloc byte[texts.Length] : new byte[texts.Length];
        Span<int> cipherLengths = lengths.Length <= 16 ? stackalloc int[lengths.Length] : new int[lengths.Length];
        int total = 0, at = 0;
        for (var k = 0; k < lengths.Length; k++)
        {
            var text = texts.Slice(at, lengths[k]);
            at += lengths[k];
            cipherLengths[k] = 0;
            if (text.IsEmpty) continue;
            var colon = text.IndexOf(':');
            if (colon >= 0) text = text[..colon];
            if (!Convert.TryFromBase64Chars(text, ciphers[total..], out var n)) throw new FormatException("The input is not a valid Base-64 string");
            if (n == 0 || n % block != 0) throw new CryptographicException("not whole cipher blocks");
            cipherLengths[k] = n;
            total += n;
        }

        lock (gate)
        {
            if (cipherIn.Length < total)
            {
                cipherIn = new byte[total];
                plainOut = new byte[total];
            }
            ciphers[..total].CopyTo(cipherIn);
            if (total > 0) blockDecryptor.TransformBlock(cipherIn, 0, total, plainOut, 0);

            at = 0;
            for (var k = 0; k < cipherLengths.Length; k++)
            {
                var length = cipherLengths[k];
                if (length == 0)
                {
                    plainTexts[k] = "";
                    continue;
                }
                var cipher = ciphers.Slice(at, length);
                var value = plainOut.AsSpan(at, length);
                // Undo the chaining: the first block was enciphered against the vector, each other against the block before it.
                for (var i = 0; i < block; i++) value[i] ^= iv[i];
                for (var i = block; i < value.Length; i++) value[i] ^= cipher[i - block];
                var pad = value[^1];
                if (pad is 0 or > block || value[^pad..].ContainsAnyExcept(pad)) throw new CryptographicException("Padding is invalid");
                plainTexts[k] = Encoding.ASCII.GetString(value[..^pad]);
                at += length;
            }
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
