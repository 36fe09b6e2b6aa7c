using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Crypto;

/// <summary>
/// The whole-file cipher: AES-256-CBC/PKCS7 over UTF-16LE text, key and vector derived with
/// PBKDF2-HMAC-SHA1 (1000 iterations) from a pass phrase and salt, stored as plain Base64.
/// </summary>
public sealed class FileCipher
{
    private const int Iterations = 1000;
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public FileCipher(string passPhrase, byte[] salt)
    {
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, Iterations, HashAlgorithmName.SHA1, 48);
        _key = derived[..32];
        _iv = derived[32..48];
    }

    public string Encrypt(string text)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(text), _iv, PaddingMode.PKCS7));
    }

    public string Decrypt(string stored)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        // Stored texts may have passed through a form encoding that turned "+" into spaces.
        var bytes = Convert.FromBase64String(stored.Replace(' ', '+'));
        return Encoding.Unicode.GetString(aes.DecryptCbc(bytes, _iv, PaddingMode.PKCS7));
    }
}
