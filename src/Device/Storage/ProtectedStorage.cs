using System.Security.Cryptography;
using System.Text;
using GameHost.Engine.Platform;
using GameHost.Engine.Storage;
using GameHost.Foundation.Logging;
using GameHost.Foundation.Storage;

namespace GameHost.Device.Storage;

/// The desktop's protected storage: small secrets kept by name in files that only their owner
/// can read, encrypted and authenticated.
///
/// Layout of <see cref="Folder"/> (created with mode 0700):
/// - "storage.secret": 32 random bytes made on first use, the per-user secret (mode 0600);
/// - "{name}.sealed": one entry (mode 0600): the magic "GHPS", a version byte (1), a 12-byte
///   nonce, a 16-byte tag and the ciphertext.
///
/// Each entry is sealed with AES-256-GCM under a key derived from the secret with HKDF-SHA256
/// (info "protected-storage/v1/" + name), with the entry's name as associated data, so an entry
/// copied under another name or edited does not open. Every file is created with its final mode
/// before anything is written to it and replaced by a rename, so no reader sees a half-written
/// entry. A value that an earlier version kept in clear in the preferences store under the same
/// name is still read, and is removed from the preferences once it is kept here.
public sealed class ProtectedStorage
{
    private const string SecretFileName = "storage.secret";
    private const string EntryExtension = ".sealed";
    private const int SecretLength = 32;
    private const int NonceLength = 12;
    private const int TagLength = 16;
    private const byte FormatVersion = 1;
    private static readonly byte[] Magic = "GHPS"u8.ToArray();
    private static readonly int HeaderLength = Magic.Length + 1 + NonceLength + TagLength;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _gate = new();

    public ProtectedStorage(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    /// The storage of the current user, in the private folder beside the application's data
    /// folder (out of the scripts' reach).
    public static ProtectedStorage ForCurrentUser() =>
        new(Path.Combine(PrivateFolder.For(Application.PersistentDataPath), PrivateFolder.ProtectedStorageName));

    public string Folder { get; }

    /// The path of an entry's file (it may not exist).
    public string EntryPath(string name) => Path.Combine(Folder, CheckName(name) + EntryExtension);

    /// The value kept under <paramref name="name"/>; failing that, a plain value the preferences
    /// store holds under the same name; null when there is neither. An entry that does not open
    /// (damaged, or sealed with another secret) is logged by name and reads as absent.
    public string? Get(string name)
    {
        if (TryGet(name, out var value)) return value;
        var plain = Preferences.GetString(name);
        return string.IsNullOrEmpty(plain) ? null : plain;
    }

    /// Reads the protected entry only.
    public bool TryGet(string name, out string value)
    {
        value = "";
        var path = EntryPath(name);
        lock (_gate)
        {
            if (!File.Exists(path)) return false;
            try
            {
                var sealedBytes = File.ReadAllBytes(path);
                var secret = ReadSecret();
                if (secret is null)
                {
                    EngineLog.Warning($"protected storage: the secret of {Folder} is missing or damaged; entry \"{name}\" cannot be opened");
                    return false;
                }
                value = Open(sealedBytes, secret, name);
                return true;
            }
            catch (Exception e) when (e is CryptographicException or FormatException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"protected storage: entry \"{name}\" cannot be opened ({e.GetType().Name})");
                return false;
            }
        }
    }

    /// Keeps <paramref name="value"/> under <paramref name="name"/>, then removes a plain value
    /// of the same name from the preferences store.
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var path = EntryPath(name);
        lock (_gate)
        {
            var secret = ReadSecret() ?? MakeSecret();
            WriteOwnerOnly(path, Seal(Encoding.UTF8.GetBytes(value), secret, name));
        }
        if (Preferences.HasKey(name)) Preferences.DeleteKey(name);
    }

    /// Removes the entry; answers whether there was one.
    public bool Delete(string name)
    {
        var path = EntryPath(name);
        lock (_gate)
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
    }

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Length > 64 || name[0] == '.' || !name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            throw new ArgumentException("an entry name is 1 to 64 letters, digits, '.', '_' or '-', not beginning with '.'", nameof(name));
        return name;
    }

    private static byte[] DeriveKey(byte[] secret, string name) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 32, salt: null, info: Encoding.UTF8.GetBytes("protected-storage/v1/" + name));

    private static byte[] Seal(byte[] plain, byte[] secret, string name)
    {
        var output = new byte[HeaderLength + plain.Length];
        Magic.CopyTo(output, 0);
        output[Magic.Length] = FormatVersion;
        var nonce = output.AsSpan(Magic.Length + 1, NonceLength);
        var tag = output.AsSpan(Magic.Length + 1 + NonceLength, TagLength);
        RandomNumberGenerator.Fill(nonce);
        var key = DeriveKey(secret, name);
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Encrypt(nonce, plain, output.AsSpan(HeaderLength), tag, Encoding.UTF8.GetBytes(name));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
        return output;
    }

    private static string Open(byte[] sealedBytes, byte[] secret, string name)
    {
        if (sealedBytes.Length < HeaderLength || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new FormatException("not a sealed entry");
        if (sealedBytes[Magic.Length] != FormatVersion)
            throw new FormatException("unknown entry version");
        var nonce = sealedBytes.AsSpan(Magic.Length + 1, NonceLength);
        var tag = sealedBytes.AsSpan(Magic.Length + 1 + NonceLength, TagLength);
        var cipher = sealedBytes.AsSpan(HeaderLength);
        var plain = new byte[cipher.Length];
        var key = DeriveKey(secret, name);
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(nonce, cipher, tag, plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private string SecretPath => Path.Combine(Folder, SecretFileName);

    private byte[]? ReadSecret()
    {
        if (!File.Exists(SecretPath)) return null;
        var bytes = File.ReadAllBytes(SecretPath);
        return bytes.Length == SecretLength ? bytes : null;
    }

    // A damaged secret opens nothing; it is kept aside and a new one made.
    private byte[] MakeSecret()
    {
        if (File.Exists(SecretPath))
        {
            var aside = SecretPath + ".damaged";
            File.Move(SecretPath, aside, overwrite: true);
            EngineLog.Warning($"protected storage: the damaged secret of {Folder} was kept aside as {aside}");
        }
        var secret = RandomNumberGenerator.GetBytes(SecretLength);
        WriteOwnerOnly(SecretPath, secret);
        return secret;
    }

    private void EnsureFolder() => PrivateFolder.EnsureOwnerOnlyFolder(Folder);

    /// Writes a whole file that only its owner can read: a temporary file made with mode 0600
    /// before the first byte, then renamed over the old one.
    private void WriteOwnerOnly(string path, byte[] bytes)
    {
        EnsureFolder();
        AtomicFile.WriteAllBytes(path, bytes, OwnerOnlyFile);
    }
}
