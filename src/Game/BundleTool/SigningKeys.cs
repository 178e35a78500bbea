using System.Security.Cryptography;

namespace Game.BundleTool;

/// <summary>
/// Finds the RSA private key that signs bundles: a given path (release builds), else the development
/// key pair in the user's configuration folder, made on first use. Keys never live in the repository.
/// </summary>
public static class SigningKeys
{
    public const string KeyPathVariable = "CLIENT_BUNDLE_SIGNING_KEY";
    public const string PrivateKeyFile = "bundle-signing.pem";
    public const string PublicKeyFile = "bundle-signing.pub.pem";
    const int KeyBits = 2048;

    /// <summary>The development key folder: $XDG_CONFIG_HOME (else ~/.config) / ClientLayer / dev-keys.</summary>
    public static string DefaultDevKeyFolder
    {
        get
        {
            string? root = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(root, "ClientLayer", "dev-keys");
        }
    }

    /// <summary>The private key: <paramref name="keyPath"/>, else the path in <see cref="KeyPathVariable"/>, else the development key.</summary>
    public static RSA Load(string? keyPath, string? devKeyFolder, TextWriter log)
    {
        keyPath = NullIfEmpty(keyPath) ?? NullIfEmpty(Environment.GetEnvironmentVariable(KeyPathVariable));
        if (keyPath is not null) return ReadPrivate(keyPath);
        return EnsureDevKey(devKeyFolder ?? DefaultDevKeyFolder, log);
    }

    /// <summary>Reads the development key pair in <paramref name="folder"/>, making it when it is absent.</summary>
    public static RSA EnsureDevKey(string folder, TextWriter log)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFile);
        if (File.Exists(privatePath)) return ReadPrivate(privatePath);

        Directory.CreateDirectory(folder);
        var rsa = RSA.Create(KeyBits);
        string temp = privatePath + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(rsa.ExportPkcs8PrivateKeyPem());
        }
        File.Move(temp, privatePath, overwrite: false);
        File.WriteAllText(Path.Combine(folder, PublicKeyFile), rsa.ExportSubjectPublicKeyInfoPem());
        log.WriteLine($"BundleTool: made a development signing key in {folder}");
        return rsa;
    }

    public static RSA ReadPrivate(string path)
    {
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(path));
        }
        catch
        {
            rsa.Dispose();
            throw;
        }
        if (rsa.ExportParameters(false).Modulus is null) throw new CryptographicException($"{path} holds no RSA key");
        return rsa;
    }

    /// <summary>A public key from a PEM file or an XML key-value file.</summary>
    public static RSA ReadPublic(string path)
    {
        string text = File.ReadAllText(path);
        var rsa = RSA.Create();
        if (text.TrimStart().StartsWith('<')) rsa.FromXmlString(text);
        else rsa.ImportFromPem(text);
        return rsa;
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
