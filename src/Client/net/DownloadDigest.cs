using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using Client.Shell;

namespace Client.Net;

/// <summary>
/// The running MD5 of a download, finished once into lowercase hexadecimal. A check passes only when a digest
/// exists and equals a non-empty expected text exactly.
/// </summary>
internal sealed class DownloadDigest : IDisposable
{
    IncrementalHash _hash = New();
    string? _final;

    [SuppressMessage("Security", "CA5351", Justification = "The scripts' file records name downloads by MD5, a fixed format.")]
    static IncrementalHash New() => IncrementalHash.CreateHash(HashAlgorithmName.MD5);

    public void Append(ReadOnlySpan<byte> data) => _hash.AppendData(data);

    /// <summary>Starts over (the file is written again from its start).</summary>
    public void Reset()
    {
        _hash.Dispose();
        _hash = New();
        _final = null;
    }

    /// <summary>The digest of everything appended; later appends are not counted.</summary>
    public string Finish() => _final ??= CommonTools.TransformHashByte(_hash.GetHashAndReset());

    public static bool Check(DownloadDigest? digest, string? expected) =>
        digest is not null && !string.IsNullOrEmpty(expected) && string.Equals(digest.Finish(), expected, StringComparison.Ordinal);

    public void Dispose() => _hash.Dispose();
}
