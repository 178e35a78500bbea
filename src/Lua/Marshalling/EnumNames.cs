/*
 * Turns script names and numbers into values of one enumeration. The static constructor fills two
 * parallel arrays once per TEnum, and TryParse compares raw bytes against them, so a lookup
 * decodes no string.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Lua;

/// <summary>The names of an enumeration as UTF-8, mapped once, so scripts may pass a name without allocating.</summary>
internal static class EnumNames<TEnum> where TEnum : struct, Enum
{
    static readonly byte[][] s_names;
    static readonly TEnum[] s_values;

    static EnumNames()
    {
        string[] names = Enum.GetNames<TEnum>();
        s_names = names.Select(Encoding.UTF8.GetBytes).ToArray();
        s_values = names.Select(Enum.Parse<TEnum>).ToArray();
        Listing = string.Join(", ", names);
    }

    public static string Listing { get; }

    /// <summary>
    /// The whole name must match, case included; on a miss the value is default and the result
    /// false.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> name, out TEnum value)
    {
        for (int i = 0; i < s_names.Length; i++)
        {
            if (!name.SequenceEqual(s_names[i])) continue;
            value = s_values[i];
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Keeps the low bytes that fit the enumeration's size, without asking whether a member has
    /// that value: 257 becomes 1 in a one-byte enumeration.
    /// </summary>
    public static TEnum FromNumber(long n)
    {
        byte b = (byte)n;
        short h = (short)n;
        int i = (int)n;
        return Unsafe.SizeOf<TEnum>() switch
        {
            1 => Unsafe.As<byte, TEnum>(ref b),
            2 => Unsafe.As<short, TEnum>(ref h),
            4 => Unsafe.As<int, TEnum>(ref i),
            _ => Unsafe.As<long, TEnum>(ref n),
        };
    }
}
