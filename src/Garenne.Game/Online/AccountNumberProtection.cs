using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Garenne.Game.Online;

/// <summary>
/// The protected form of the account number kept under "idAccount": AES-128-CBC with PKCS#7 padding
/// over the decimal digits, in Base64. Every installation uses the same key and IV, because the
/// protected form travels inside the cloud-save record and is read on whichever device loads it.
/// </summary>
public sealed class AccountNumberProtection
{
    /// <summary>The build's fixed key and IV; changing them makes every stored account number unreadable.</summary>
    public static readonly byte[] DefaultKey = Convert.FromHexString("4761726530654e6e6521436c6f756453");
    public static readonly byte[] DefaultIv = Convert.FromHexString("4b70772d4c6170696e2d4976303031ff");

    private readonly byte[] _key;
    private readonly byte[] _iv;

    public AccountNumberProtection(byte[] key, byte[] iv)
    {
        if (key is not { Length: 16 }) throw new ArgumentException("the key must be 16 bytes", nameof(key));
        if (iv is not { Length: 16 }) throw new ArgumentException("the IV must be 16 bytes", nameof(iv));
        _key = key;
        _iv = iv;
    }

    public string Protect(string plainText)
    {
        ArgumentException.ThrowIfNullOrEmpty(plainText);
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), _iv, PaddingMode.PKCS7));
    }

    public string Protect(int accountNumber) => Protect(accountNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>The plain text of a protected form; null when it is not Base64 or does not decrypt.</summary>
    public string? Unprotect(string protectedText)
    {
        if (string.IsNullOrEmpty(protectedText)) return null;
        byte[] cipher;
        try { cipher = Convert.FromBase64String(protectedText); }
        catch (FormatException) { return null; }
        if (cipher.Length == 0 || cipher.Length % 16 != 0) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7));
        }
        catch (CryptographicException) { return null; }
    }

    /// <summary>The account number a protected form holds; null (signed out) when it holds no decimal number.</summary>
    public int? ReadAccountNumber(string protectedText) =>
        Unprotect(protectedText) is { } plain &&
        int.TryParse(plain, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id) &&
        id.ToString(CultureInfo.InvariantCulture) == plain ? id : null;
}
