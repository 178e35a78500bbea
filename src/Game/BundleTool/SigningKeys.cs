using System.Security.Cryptography;
using System.Text;
using Client.Shell;
using Engine;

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

        ToolFiles.MakeFolder(folder);
        var rsa = RSA.Create(KeyBits);
        SafeFileWriter.Write(privatePath, stream => stream.Write(Encoding.ASCII.GetBytes(rsa.ExportPkcs8PrivateKeyPem())),
            overwrite: false, unixMode: UnixFileMode.UserRead | UnixFileMode.UserWrite);
        ToolFiles.Write(Path.Combine(folder, PublicKeyFile), Encoding.ASCII.GetBytes(rsa.ExportSubjectPublicKeyInfoPem()));
        log.WriteLine($"BundleTool: made a development signing key in {folder}");
        return rsa;
    }

    /// <summary>A private key from a PEM file; a file with only a public key is refused, as signing needs the private half.</summary>
    public static RSA ReadPrivate(string path)
    {
        var rsa = Import(path, ToolFiles.ReadText(path), "RSA private key in PEM form");
        try
        {
            rsa.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException)
        {
            rsa.Dispose();
            throw new ToolFileException(path, "holds a public key only; signing needs the private key");
        }
        return rsa;
    }

    /// <summary>A public key from a PEM file or an XML key-value file.</summary>
    public static RSA ReadPublic(string path) => Import(path, ToolFiles.ReadText(path), "RSA key in PEM or XML key-value form");

    static RSA Import(string path, string text, string expected)
    {
        var rsa = RSA.Create();
        try
        {
            if (text.TrimStart().StartsWith('<')) rsa.FromXmlString(text);
            else rsa.ImportFromPem(text);
            if (rsa.ExportParameters(false).Modulus is null) throw new CryptographicException("no modulus");
            return rsa;
        }
        catch (Exception e)
        {
            rsa.Dispose();
            throw new ToolFileException(path, $"holds no {expected}", e);
        }
    }

    static string? NullIfEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
