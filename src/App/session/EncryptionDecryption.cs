using System.Buffers;
using System.Runtime.Intrinsics;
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

    // The transform takes arrays: the blocks of a batch are copied into these, under the gate, a
    // buffer's worth at a time.
    private readonly byte[] cipherIn = new byte[16 * 1024], plainOut = new byte[16 * 1024];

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
    /// as long as its entry of <paramref name="lengths"/>. Throws as the single form does; callers catch.
    /// </summary>
    public void AESDecryption(ReadOnlySpan<char> texts, ReadOnlySpan<int> lengths, Span<string> plainTexts)
    {
        Span<Exception?> failure = [null];
        AESDecryption(texts, lengths, lengths.Length, plainTexts, failure);
        if (failure[0] != null) throw failure[0]!;
    }

    /// <summary>
    /// Values in groups of <paramref name="groupSize"/> (a course's addresses), texts one after another as
    /// above. Each group deciphers as the form above would on its own: the first failure of a group is
    /// kept in <paramref name="failures"/> (its texts are then left ""), and the other groups go on.
    /// Setting up the cipher costs more than a short value's blocks, so the blocks of many values go
    /// through it in one call and the chaining is undone here.
    /// </summary>
    public void AESDecryption(ReadOnlySpan<char> texts, ReadOnlySpan<int> lengths, int groupSize, Span<string> plainTexts,
        Span<Exception?> failures)
    {
        const int block = 16;
        // Base64 gives at most three bytes for four characters.
        var rented = texts.Length > 1024 ? ArrayPool<byte>.Shared.Rent(2 * texts.Length) : null;
        var buffers = rented ?? stackalloc byte[2 * texts.Length];
        var ciphers = buffers[..texts.Length];
        var plain = buffers[texts.Length..];
        var rentedLengths = lengths.Length > 16 ? ArrayPool<int>.Shared.Rent(lengths.Length) : null;
        var cipherLengths = rentedLengths ?? stackalloc int[lengths.Length];
        try
        {
            int total = 0, at = 0;
            for (var g = 0; g * groupSize < lengths.Length; g++)
            {
                failures[g] = null;
                var groupStart = total;
                for (var k = g * groupSize; k < (g + 1) * groupSize; k++)
                {
                    var text = texts.Slice(at, lengths[k]);
                    at += lengths[k];
                    plainTexts[k] = "";
                    cipherLengths[k] = 0;
                    if (text.IsEmpty || failures[g] != null) continue;
                    var colon = text.IndexOf(':');
                    if (colon >= 0) text = text[..colon];
                    if (!Convert.TryFromBase64Chars(text, ciphers[total..], out var n)) failures[g] = new FormatException("The input is not a valid Base-64 string");
                    else if (n == 0 || n % block != 0) failures[g] = new CryptographicException("not whole cipher blocks");
                    else
                    {
                        cipherLengths[k] = n;
                        total += n;
                    }
                }
                if (failures[g] == null) continue;
                // A group that fails keeps no blocks.
                total = groupStart;
                for (var k = g * groupSize; k < (g + 1) * groupSize; k++) cipherLengths[k] = 0;
            }

            lock (gate) Decipher(ciphers[..total], plain);

            at = 0;
            for (var g = 0; g * groupSize < lengths.Length; g++)
            {
                for (var k = g * groupSize; k < (g + 1) * groupSize; k++)
                {
                    var length = cipherLengths[k];
                    if (length == 0) continue;
                    var cipher = ciphers.Slice(at, length);
                    var value = plain.Slice(at, length);
                    at += length;
                    if (failures[g] != null) continue;
                    // Undo the chaining: the first block was enciphered against the vector, each other against the block before it.
                    Xor(value[..block], iv);
                    for (var i = block; i < value.Length; i += block) Xor(value.Slice(i, block), cipher.Slice(i - block, block));
                    var pad = value[^1];
                    if (pad is 0 or > block || value[^pad..].ContainsAnyExcept(pad)) failures[g] = new CryptographicException("Padding is invalid");
                    else plainTexts[k] = Encoding.ASCII.GetString(value[..^pad]);
                }
                if (failures[g] != null)
                    for (var k = g * groupSize; k < (g + 1) * groupSize; k++) plainTexts[k] = "";
            }
        }
        finally
        {
            // the pool is shared: deciphered addresses leave nothing behind in it
            if (rented != null) ArrayPool<byte>.Shared.Return(rented, clearArray: true);
            if (rentedLengths != null) ArrayPool<int>.Shared.Return(rentedLengths);
        }
    }

    // Every block through the one context, a buffer's worth at a time.
    private void Decipher(ReadOnlySpan<byte> ciphers, Span<byte> plain)
    {
        for (var at = 0; at < ciphers.Length; at += cipherIn.Length)
        {
            var n = Math.Min(cipherIn.Length, ciphers.Length - at);
            ciphers.Slice(at, n).CopyTo(cipherIn);
            blockDecryptor.TransformBlock(cipherIn, 0, n, plainOut, 0);
            plainOut.AsSpan(0, n).CopyTo(plain[at..]);
            plainOut.AsSpan(0, n).Clear();
        }
    }

    private static void Xor(Span<byte> block, ReadOnlySpan<byte> with) =>
        (Vector128.Create<byte>(block) ^ Vector128.Create(with)).CopyTo(block);

    private static byte[] FixedAscii(string text, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(text ?? "");
        if (bytes.Length != 16 || text!.Any(c => c > 0x7F))
            throw new ArgumentException("must be 16 ASCII characters", name);
        return bytes;
    }
}
