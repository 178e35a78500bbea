using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Client.Shell;

/// <summary>
/// The stored tables of the four key pieces, read from the build setting
/// <see cref="ShellBuildSettings.PanelKeyPiecesName"/>: four entries separated by ';', each
/// "x&lt;hex byte&gt;:&lt;hex&gt;" (bytes stored XOR the mask) or "r&lt;bits&gt;:&lt;hex&gt;" (bytes stored rotated left).
/// </summary>
public static class PanelKeyTables
{
    public const int PieceCount = 4;
    public const int LastPieceLength = 8;

    /// <summary>Piece <paramref name="index"/> (0 to 3) restored from its table.</summary>
    public static byte[] Restore(int index) => Restore(ShellBuildSettings.PanelKeyPieces, index);

    /// <summary>A piece restored from the tables; anything malformed (a number out of range included) is a <see cref="FormatException"/>.</summary>
    public static byte[] Restore(string tables, int index)
    {
        var entries = tables.Split(';', StringSplitOptions.TrimEntries);
        if (entries.Length != PieceCount) throw new FormatException($"the build setting {ShellBuildSettings.PanelKeyPiecesName} needs {PieceCount} key pieces, found {(tables.Length == 0 ? 0 : entries.Length)}");
        string entry = entries[index];
        int colon = entry.IndexOf(':');
        if (colon < 2) throw new FormatException($"key piece {index} is malformed");
        byte[] stored = Convert.FromHexString(entry[(colon + 1)..]);
        string param = entry[1..colon];
        byte[] piece = entry[0] switch
        {
            'x' => byte.TryParse(param, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte mask)
                ? PluginsTool.RestoreXor(stored, mask)
                : throw new FormatException($"key piece {index} has the mask '{param}', not a hexadecimal byte"),
            'r' => int.TryParse(param, NumberStyles.None, CultureInfo.InvariantCulture, out int bits) && bits <= 7
                ? PluginsTool.RestoreShift(stored, bits)
                : throw new FormatException($"key piece {index} rotates by '{param}' bits, not 0 to 7"),
            _ => throw new FormatException($"key piece {index} has an unknown table kind '{entry[0]}'"),
        };
        if (index == PieceCount - 1 && piece.Length != LastPieceLength)
            throw new FormatException($"key piece {index} has {piece.Length} bytes, not {LastPieceLength}");
        return piece;
    }

    /// <summary>The key text the four tables spell.</summary>
    public static string KeyText(string tables) =>
        Join(Restore(tables, 0), Restore(tables, 1), Restore(tables, 2), Restore(tables, 3));

    /// <summary>The pieces read as one ASCII text; a byte above 127 is a <see cref="FormatException"/>, never a replacement character.</summary>
    public static string Join(params byte[][] pieces)
    {
        var text = new StringBuilder();
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!Ascii.IsValid(pieces[i])) throw new FormatException($"key piece {i} is not ASCII");
            text.Append(Encoding.ASCII.GetString(pieces[i]));
        }
        return text.ToString();
    }

    /// <summary>Stores an ASCII key text as the four tables (the last piece takes its final 8 characters), with fresh masks.</summary>
    public static string Encode(string keyText)
    {
        if (keyText.Length < LastPieceLength + 3 || keyText.Any(c => c > 127))
            throw new ArgumentException($"the key text must be ASCII and at least {LastPieceLength + 3} characters long", nameof(keyText));
        byte[] key = Encoding.ASCII.GetBytes(keyText);
        int head = key.Length - LastPieceLength;
        int a = head / 3, b = head / 3;
        var pieces = new[] { key[..a], key[a..(a + b)], key[(a + b)..head], key[head..] };
        var entries = new string[PieceCount];
        for (int i = 0; i < PieceCount; i++)
        {
            if (i % 2 == 0)
            {
                byte mask = (byte)RandomNumberGenerator.GetInt32(1, 256);
                entries[i] = "x" + mask.ToString("x2", CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(pieces[i].Select(v => (byte)(v ^ mask)).ToArray());
            }
            else
            {
                int bits = RandomNumberGenerator.GetInt32(1, 8);
                entries[i] = "r" + bits.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexStringLower(pieces[i].Select(v => (byte)((v << bits) | (v >> (8 - bits)))).ToArray());
            }
        }
        return string.Join(';', entries);
    }
}
