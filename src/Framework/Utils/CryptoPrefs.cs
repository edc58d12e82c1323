using System.Security.Cryptography;
using System.Text;
using TallyTrail.Platform;
using TallyTrail.Platform.Storage;

namespace TallyTrail.Framework.Utils;

/// <summary>
/// Enciphered strings in the key-value store: the entry is named by the MD5 of the key and holds the Base64 of
/// the value enciphered with AES-CBC and zero padding. Key and IV are build settings ("Prefs:sKEY", "Prefs:sIV").
/// </summary>
public static class CryptoPrefs
{
    // This class's state, one copy per engine.
    private sealed class PerEngine
    {
        public Aes? _aes;
        public byte[]? _iv;
        public bool _configured;
    }

    private static readonly EngineLocal<PerEngine> s_perEngine = new();

    private static PerEngine S => s_perEngine.Value;

    private const int Block = 16;

    private static Aes? _aes { get => S._aes; set => S._aes = value; }
    private static byte[]? _iv { get => S._iv; set => S._iv = value; }
    private static bool _configured { get => S._configured; set => S._configured = value; }

    /// <summary>The cipher key: 24 ASCII characters used directly as a 192-bit key.</summary>
    public static string sKEY => Settings.Get("Prefs:sKEY");

    /// <summary>The initialisation vector: 24 Base64 characters that decode to 16 bytes.</summary>
    public static string sIV => Settings.Get("Prefs:sIV");

    private static bool EnsureCipher()
    {
        if (_configured) return _aes != null;
        _configured = true;
        byte[] key = Encoding.UTF8.GetBytes(sKEY);
        byte[]? iv = null;
        try
        {
            iv = Convert.FromBase64String(sIV);
        }
        catch (FormatException)
        {
        }
        if (key.Length != 24 || iv == null || iv.Length != Block)
        {
            PlatformLog.Warning("Prefs:sKEY or Prefs:sIV is not set correctly; enciphered values are not stored");
            return false;
        }
        var aes = Aes.Create();
        aes.Key = key;
        _aes = aes;
        _iv = iv;
        return true;
    }

    /// <summary>Stores the enciphered value under the hashed key; false when its commit failed, or (doing nothing) while the cipher is not configured.</summary>
    public static bool SetString(string key, string val)
    {
        if (!EnsureCipher()) return false;
        return Prefs.SetString(GetHash(key), Encrypt(val));
    }

    /// <summary>
    /// The deciphered value under the hashed key; defaultValue when the entry is absent, holds exactly
    /// defaultValue, or cannot be deciphered.
    /// </summary>
    public static string GetString(string key, string defaultValue)
    {
        string stored = Prefs.GetString(GetHash(key), defaultValue);
        if (stored == defaultValue) return defaultValue;
        return TryDecrypt(stored, out string plain) ? plain : defaultValue;
    }

    /// <summary>The Base64 text of the value's UTF-8 bytes, zero-padded to whole blocks and enciphered; "" while the cipher is not configured.</summary>
    public static string Encrypt(string rawString)
    {
        if (!EnsureCipher()) return "";
        byte[] raw = Encoding.UTF8.GetBytes(rawString);
        int padded = (raw.Length + Block - 1) / Block * Block;
        byte[] data = new byte[padded];
        raw.CopyTo(data, 0);
        return Convert.ToBase64String(_aes!.EncryptCbc(data, _iv!, PaddingMode.None));
    }

    /// <summary>The deciphered text with trailing NUL characters removed; "" for text that is not valid Base64 of whole cipher blocks.</summary>
    public static string Decrypt(string encString) => TryDecrypt(encString, out string plain) ? plain : "";

    private static bool TryDecrypt(string encString, out string plain)
    {
        plain = "";
        if (!EnsureCipher()) return false;
        byte[] data;
        try
        {
            data = Convert.FromBase64String(encString);
        }
        catch (FormatException)
        {
            return false;
        }
        if (data.Length % Block != 0) return false;
        byte[] clear = _aes!.DecryptCbc(data, _iv!, PaddingMode.None);
        plain = Encoding.UTF8.GetString(clear).TrimEnd('\0');
        return true;
    }

    /// <summary>MD5 of the key's UTF-8 bytes as 32 lowercase hexadecimal digits: the store key of an enciphered value.</summary>
    public static string GetHash(string key) => EPrefs.Md5(key);
}
