using System.Security.Cryptography;
using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>
/// The secret that enciphered namespaces derive their key from. Each installation generates its own on first
/// use and keeps it in the settings store, so no key ships inside the game. Losing the settings only makes the
/// enciphered namespaces load empty.
/// </summary>
public static class CacheSettings
{
    /// <summary>Settings key of the 40-character password (ASCII letters and digits).</summary>
    public const string PASSWORD_KEY = "CacheManager.Password";

    /// <summary>Settings key of the 16-byte salt, as Base64.</summary>
    public const string SALT_KEY = "CacheManager.Salt";

    public const int PasswordLength = 40;
    public const int SaltLength = 16;

    private const string PasswordAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The password, generated and saved on first use. A stored value of the wrong shape is replaced.</summary>
    public static string Password
    {
        get
        {
            var value = Prefs.GetString(PASSWORD_KEY, string.Empty);
            if (value.Length == PasswordLength && value.All(char.IsAsciiLetterOrDigit))
            {
                return value;
            }

            value = RandomNumberGenerator.GetString(PasswordAlphabet, PasswordLength);
            Prefs.SetString(PASSWORD_KEY, value);
            Prefs.Save();
            return value;
        }
    }

    /// <summary>The salt, generated and saved on first use. A stored value of the wrong shape is replaced.</summary>
    public static byte[] SALT
    {
        get
        {
            var text = Prefs.GetString(SALT_KEY, string.Empty);
            var bytes = new byte[SaltLength];
            if (Convert.TryFromBase64String(text, bytes, out var written) && written == SaltLength)
            {
                return bytes;
            }

            RandomNumberGenerator.Fill(bytes);
            Prefs.SetString(SALT_KEY, Convert.ToBase64String(bytes));
            Prefs.Save();
            return bytes;
        }
    }
}

/// <summary>AES-256-CBC with PKCS#7 over the whole index text; key and vector from PBKDF2-HMAC-SHA1.</summary>
internal static class CacheCrypto
{
    private const int Iterations = 1000;

    /// <summary>The key, and the vector (the first 16 bytes of a fresh derivation, hence of the key).</summary>
    public static (byte[] Key, byte[] IV) Derive(string password, byte[] salt)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, 32);
        var iv = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, 16);
        return (key, iv);
    }

    public static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>Throws <see cref="CryptographicException"/> on a wrong key or damaged cipher text.</summary>
    public static byte[] Decrypt(byte[] cipher, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }
}
