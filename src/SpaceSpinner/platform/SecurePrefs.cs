using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Session;

namespace SpaceSpinner.Platform;

/// <summary>
/// The encrypting wrapper over a preference store, through which <c>UserPrefs</c> keeps its
/// integers. It starts in encrypting mode; the game switches it to plain mode at start-up. Each
/// game session has its own over its own store; <see cref="SecurePrefs"/> reaches the current one.
/// </summary>
/// <remarks>
/// <para>Plain mode: an integer is a text entry under the key itself, holding its decimal digits
/// ("2500", "-5").</para>
/// <para>Encrypting mode: the key is derived from the password and salt by PBKDF2-SHA-256; the entry
/// is stored under base64(HMAC-SHA-256(name)) so that names are not kept in the clear, and holds
/// base64(nonce | ciphertext | tag) of AES-GCM over the decimal digits, with the enciphered name as
/// associated data, so a value moved to another key does not decrypt. Nothing works in this mode
/// until <see cref="Init"/> has handed over a password: each such call logs a warning, a read
/// returns its default and a write stores nothing.</para>
/// </remarks>
public sealed class PrefsWrapper
{
    public const string PasswordVariable = "SPACE_SPINNER_PREFS_PASSWORD";
    public const string SaltVariable = "SPACE_SPINNER_PREFS_SALT";

    private const int Iterations = 100_000;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly object _gate = new();
    private readonly PrefStore _store;
    private string? _password;
    private string? _salt;
    private byte[]? _cipherKey;
    private byte[]? _nameKey;

    /// <param name="store">The store the entries go to.</param>
    public PrefsWrapper(PrefStore store) => _store = store;

    /// <summary>Whether entries are encrypted. Starts on.</summary>
    public bool Encrypt { get; set; } = true;

    /// <summary>The password of this build: <see cref="PasswordVariable"/> when set, else the build setting "PrefsPassword".</summary>
    public static string BuildPassword => Setting(PasswordVariable, "PrefsPassword");

    /// <summary>The salt of this build: <see cref="SaltVariable"/> when set, else the build setting "PrefsSalt".</summary>
    public static string BuildSalt => Setting(SaltVariable, "PrefsSalt");

    /// <summary>Whether a password has been handed over.</summary>
    public bool HasPassword
    {
        get
        {
            lock (_gate)
                return _password != null;
        }
    }

    /// <summary>
    /// Records the password and salt. The key is derived on first use in encrypting mode, so a game
    /// in plain mode does not pay for it at start-up.
    /// </summary>
    public void Init(string password, string salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        lock (_gate)
        {
            if (password.Length == 0)
            {
                Log.Warn("SecurePrefs: Init was given an empty password; encrypting mode stays unusable");
                return;
            }
            if (password == _password && salt == _salt)
                return;
            _password = password;
            _salt = salt;
            _cipherKey = null;
            _nameKey = null;
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        string digits = value.ToString(CultureInfo.InvariantCulture);
        if (!Encrypt)
        {
            _store.SetString(key, digits);
            return;
        }
        if (!TryKeys(nameof(SetInt), key, out byte[] cipherKey, out byte[] nameKey))
            return;

        string name = EncipherName(nameKey, key);
        byte[] plain = Encoding.UTF8.GetBytes(digits);
        byte[] blob = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = blob.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(cipherKey, TagBytes))
            aes.Encrypt(nonce, plain, blob.AsSpan(NonceBytes, plain.Length), blob.AsSpan(NonceBytes + plain.Length), Encoding.UTF8.GetBytes(name));
        _store.SetString(name, Convert.ToBase64String(blob));
    }

    /// <summary>
    /// Reads the integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is
    /// missing or not a whole 32-bit decimal number. In plain mode <paramref name="decrypt"/> has no
    /// effect; in encrypting mode false reads the entry under the enciphered name as plain digits.
    /// </summary>
    public int GetInt(string key, int defaultValue, bool decrypt)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Encrypt)
            return ParseInt(_store.GetString(key, ""), out int plain) ? plain : defaultValue;

        if (!TryKeys(nameof(GetInt), key, out byte[] cipherKey, out byte[] nameKey))
            return defaultValue;
        string name = EncipherName(nameKey, key);
        if (!_store.HasKey(name))
            return defaultValue;
        string stored = _store.GetString(name, "");
        if (!decrypt)
            return ParseInt(stored, out int raw) ? raw : defaultValue;

        if (Decrypt(cipherKey, name, stored) is string digits && ParseInt(digits, out int value))
            return value;
        Log.Warn($"SecurePrefs: the stored value of \"{key}\" could not be decrypted; using the default");
        return defaultValue;
    }

    /// <summary>Asks the store to write itself to disk.</summary>
    public void Save() => _store.Save();

    /// <summary>Switches to plain mode and hands over the build's password and salt.</summary>
    public void UsePlainMode()
    {
        Encrypt = false;
        Init(BuildPassword, BuildSalt);
    }

    /// <summary>
    /// A whole 32-bit decimal integer: optional spaces or tabs, an optional sign, ASCII digits,
    /// optional spaces or tabs, and nothing else.
    /// </summary>
    internal static bool ParseInt(string text, out int value)
    {
        value = 0;
        var s = text.AsSpan().Trim(" \t");
        bool negative = false;
        if (s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        if (s.IsEmpty)
            return false;
        long n = 0;
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c))
                return false;
            n = n * 10 + (c - '0');
            if (n > 1L + int.MaxValue)
                return false;
        }
        if (negative)
            n = -n;
        if (n > int.MaxValue)
            return false;
        value = (int)n;
        return true;
    }

    private bool TryKeys(string operation, string key, out byte[] cipherKey, out byte[] nameKey)
    {
        lock (_gate)
        {
            if (_password == null || _salt == null)
            {
                Log.Warn($"SecurePrefs: {operation}(\"{key}\") in encrypting mode before a password was given; " +
                    (operation == nameof(SetInt) ? "nothing stored" : "using the default"));
                cipherKey = nameKey = [];
                return false;
            }
            if (_cipherKey == null || _nameKey == null)
            {
                byte[] derived = Rfc2898DeriveBytes.Pbkdf2(
                    Encoding.UTF8.GetBytes(_password), Encoding.UTF8.GetBytes(_salt), Iterations, HashAlgorithmName.SHA256, 64);
                _cipherKey = derived[..32];
                _nameKey = derived[32..];
                CryptographicOperations.ZeroMemory(derived);
            }
            cipherKey = _cipherKey;
            nameKey = _nameKey;
            return true;
        }
    }

    private static string EncipherName(byte[] nameKey, string key) =>
        Convert.ToBase64String(HMACSHA256.HashData(nameKey, Encoding.UTF8.GetBytes(key)));

    private static string? Decrypt(byte[] cipherKey, string name, string stored)
    {
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(stored);
        }
        catch (FormatException)
        {
            return null;
        }
        if (blob.Length < NonceBytes + TagBytes)
            return null;
        int length = blob.Length - NonceBytes - TagBytes;
        byte[] plain = new byte[length];
        try
        {
            using var aes = new AesGcm(cipherKey, TagBytes);
            aes.Decrypt(blob.AsSpan(0, NonceBytes), blob.AsSpan(NonceBytes, length), blob.AsSpan(NonceBytes + length), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (CryptographicException)
        {
            return null;
        }
        return Encoding.UTF8.GetString(plain);
    }

    private static string Setting(string variable, string metadataKey)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } fromEnvironment)
            return fromEnvironment;
        foreach (var attribute in typeof(PrefsWrapper).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == metadataKey)
                return attribute.Value ?? "";
        }
        return "";
    }
}

/// <summary>The current game's encrypting wrapper (<see cref="PrefsWrapper"/>), under the wrapper's names.</summary>
public static class SecurePrefs
{
    public const string PasswordVariable = PrefsWrapper.PasswordVariable;
    public const string SaltVariable = PrefsWrapper.SaltVariable;

    private static PrefsWrapper Wrapper => GameSession.Current.Wrapper;

    public static bool Encrypt { get => Wrapper.Encrypt; set => Wrapper.Encrypt = value; }

    public static string BuildPassword => PrefsWrapper.BuildPassword;

    public static string BuildSalt => PrefsWrapper.BuildSalt;

    public static bool HasPassword => Wrapper.HasPassword;

    public static void Init(string password, string salt) => Wrapper.Init(password, salt);

    public static void SetInt(string key, int value) => Wrapper.SetInt(key, value);

    public static int GetInt(string key, int defaultValue, bool decrypt) => Wrapper.GetInt(key, defaultValue, decrypt);

    public static void Save() => Wrapper.Save();

    internal static bool ParseInt(string text, out int value) => PrefsWrapper.ParseInt(text, out value);
}
