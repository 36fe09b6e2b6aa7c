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

    public EncryptionDecryption(string key, string iv)
    {
        this.key = FixedAscii(key, nameof(key));
        this.iv = FixedAscii(iv, nameof(iv));
        aes = Aes.Create();
        aes.Key = this.key;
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
        var colon = inputData.IndexOf(':');
        var cipherPart = colon < 0 ? inputData : inputData[..colon];
        var cipher = Convert.FromBase64String(cipherPart);
        byte[] plain;
        lock (gate) plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        return Encoding.ASCII.GetString(plain);
    }

    private static byte[] FixedAscii(string text, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(text ?? "");
        if (bytes.Length != 16 || text!.Any(c => c > 0x7F))
            throw new ArgumentException("must be 16 ASCII characters", name);
        return bytes;
    }
}
