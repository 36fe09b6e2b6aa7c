using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Crypto;

/// <summary>
/// The per-value transport cipher: AES-128-CBC with PKCS7 over ASCII bytes, written as
/// "Base64(cipher):Base64(iv)". Key and vector are fixed, so equal inputs give equal outputs.
/// </summary>
public sealed class FieldCipher
{
    private readonly byte[] _key;
    private readonly byte[] _iv;
    private readonly string _ivText;

    public FieldCipher(string key, string iv)
    {
        _key = Encoding.ASCII.GetBytes(key);
        _iv = Encoding.ASCII.GetBytes(iv);
        if (_key.Length != 16 || _iv.Length != 16)
            throw new ArgumentException("The field cipher needs a 16-character key and a 16-character vector.");
        _ivText = Convert.ToBase64String(_iv);
    }

    public string Encrypt(string? plain)
    {
        if (string.IsNullOrEmpty(plain)) return "";
        using var aes = Create();
        var cipher = aes.EncryptCbc(Encoding.ASCII.GetBytes(plain), _iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher) + ":" + _ivText;
    }

    /// <summary>Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on a malformed text.</summary>
    public string Decrypt(string? transport)
    {
        if (string.IsNullOrEmpty(transport)) return "";
        var colon = transport.IndexOf(':');
        var cipherPart = colon < 0 ? transport : transport[..colon];
        using var aes = Create();
        var plain = aes.DecryptCbc(Convert.FromBase64String(cipherPart), _iv, PaddingMode.PKCS7);
        return Encoding.ASCII.GetString(plain);
    }

    /// <summary>Decrypts, or gives null when the text is not in the cipher's form.</summary>
    public string? TryDecrypt(string? transport)
    {
        try { return Decrypt(transport); }
        catch (FormatException) { return null; }
        catch (CryptographicException) { return null; }
    }

    private Aes Create()
    {
        var aes = Aes.Create();
        aes.Key = _key;
        return aes;
    }
}
