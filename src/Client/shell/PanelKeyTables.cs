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

    public static byte[] Restore(string tables, int index)
    {
        var entries = tables.Split(';', StringSplitOptions.TrimEntries);
        if (entries.Length != PieceCount) throw new FormatException($"the build setting {ShellBuildSettings.PanelKeyPiecesName} needs {PieceCount} key pieces, found {(tables.Length == 0 ? 0 : entries.Length)}");
        string entry = entries[index];
        int colon = entry.IndexOf(':');
        if (colon < 2) throw new FormatException($"key piece {index} is malformed");
        byte[] stored = Convert.FromHexString(entry[(colon + 1)..]);
        string param = entry[1..colon];
        return entry[0] switch
        {
            'x' => PluginsTool.RestoreXor(stored, byte.Parse(param, NumberStyles.HexNumber, CultureInfo.InvariantCulture)),
            'r' => PluginsTool.RestoreShift(stored, int.Parse(param, CultureInfo.InvariantCulture)),
            _ => throw new FormatException($"key piece {index} has an unknown table kind '{entry[0]}'"),
        };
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
