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
