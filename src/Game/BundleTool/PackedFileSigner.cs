/*
 * Builds the packed file in one buffer, with the length last so that a reader can work backwards
 * from the end to the payload.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Game.BundleTool;

/// <summary>Writes signed packed files: payload, RSA-SHA256 signature, signature length (little-endian int32).</summary>
public static class PackedFileSigner
{
    public static byte[] Sign(ReadOnlySpan<byte> payload, RSA privateKey)
    {
        byte[] signature = privateKey.SignData(payload, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // A 2048-bit key signs in 256 bytes, so 1000 payload bytes give 1260.
        var packed = new byte[payload.Length + signature.Length + 4];
        payload.CopyTo(packed);
        signature.CopyTo(packed.AsSpan(payload.Length));
        BinaryPrimitives.WriteInt32LittleEndian(packed.AsSpan(packed.Length - 4), signature.Length);
        return packed;
    }
}
