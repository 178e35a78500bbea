using System.Globalization;
using Engine;
using Engine.Lua;
using Engine.UI;
using Engine.UI.Sdf;

namespace Client.UI;

/// <summary>
/// Font assets built at run time from the device's own font files, and the text package's global fallback list,
/// so that characters the game's fonts lack (rare Chinese characters, symbols) can still be shown. Font files are
/// named by their place in the operating system's font list; a path given by a script is used only when it is
/// in that list.
/// </summary>
[ScriptFacing]
public sealed class SdfInit
{
#pragma warning disable CA2211 // the scripts read and write these four under their own names
    /// <summary>Sampling point size of the assets <see cref="AddFontAssetInFallBack"/> builds.</summary>
    public static int _pointSize = 50;

    /// <summary>Padding round each glyph in their atlas, in pixels.</summary>
    public static int _atlasPadding = 5;

    public static int _atlasWidth = 512;

    public static int _atlasHeight = 512;
#pragma warning restore CA2211

    public static void SetCreateFontAssetParameter(int pointSize, int atlasPadding, int atlasWidth, int atlasHeight)
    {
        _pointSize = pointSize;
        _atlasPadding = atlasPadding;
        _atlasWidth = atlasWidth;
        _atlasHeight = atlasHeight;
    }

    /// <summary>The number of font files the operating system reports.</summary>
    public static int GetOSFontsCount() => SystemFonts.FontFiles().Count;

    public static string GetOSFontPathByIndex(int index) => OSFontPath(index, nameof(GetOSFontPathByIndex));

    /// <summary>"family_style" of the font file at <paramref name="index"/>, read from a temporary font asset.</summary>
    public static string GetOSFontNameByIndex(int index)
    {
        string path = OSFontPath(index, nameof(GetOSFontNameByIndex));
        using var asset = CreateFontAsset(path);
        return asset is null ? "" : asset.FamilyName + "_" + asset.StyleName;
    }

    /// <summary>
    /// A font asset for a font file of the operating system's list: face 0, sampled at 30 pixels with 1 pixel of
    /// padding into 512x512 atlas textures (as many as it needs), glyphs rendered on demand. None for a path
    /// outside the list or a file that holds no readable font.
    /// </summary>
    public static SdfFontAsset? CreateFontAsset(string systemFontPath)
    {
        if (!IsOSFont(systemFontPath))
        {
            Log.Warning($"SdfInit: '{systemFontPath}' is not in the system font list");
            return null;
        }
        return SdfFontAsset.CreateFontAsset(systemFontPath, 0, 30, 1, GlyphRenderMode.SDFAA, 512, 512,
            AtlasPopulationMode.Dynamic, enableMultiAtlasSupport: true);
    }

    /// <summary>One entry per UTF-16 code unit: four lowercase hexadecimal digits, high byte first ("A" gives "0041").</summary>
    public static string[] CharacterToCoding(string character)
    {
        character ??= "";
        var codes = new string[character.Length];
        for (int i = 0; i < character.Length; i++)
        {
            char c = character[i];
            codes[i] = ((byte)(c >> 8)).ToString("x2", CultureInfo.InvariantCulture) + ((byte)c).ToString("x2", CultureInfo.InvariantCulture);
        }
        return codes;
    }

    /// <summary>Whether the font file has a glyph for every code unit of <paramref name="findTxt"/> (true for an empty text).</summary>
    public static bool GetCharacterFromFontAsset(string fontPath, string findTxt)
    {
        var codes = CharacterToCoding(findTxt);
        using var asset = CreateFontAsset(fontPath);
        if (asset is null) return codes.Length == 0;
        foreach (var code in codes)
            if (!asset.HasCharacter(int.Parse(code, NumberStyles.HexNumber, CultureInfo.InvariantCulture))) return false;
        return true;
    }

    /// <summary>
    /// Replaces the global fallback list with assets for the operating system's fonts named by their places in
    /// its list, the parts of <paramref name="fontListString"/> between "#" (parts that are not whole numbers are
    /// skipped). A place outside the list is a script error: the assets built so far are destroyed and the list
    /// stays as it was.
    /// </summary>
    public static void SetFallbackFontAssets(string fontListString)
    {
        var built = new List<SdfFontAsset>();
        var paths = SystemFonts.FontFiles();
        foreach (var part in (fontListString ?? "").Split('#'))
        {
            if (part.Length == 0 || !part.All(char.IsAsciiDigit) || !int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int index)) continue;
            if (index >= paths.Count)
            {
                foreach (var a in built) a.Dispose();
                throw new ScriptUsageException($"SetFallbackFontAssets: there is no system font {index} (the list has {paths.Count})");
            }
            if (CreateFontAsset(paths[index]) is not { } asset) continue;
            asset.IsMultiAtlasTexturesEnabled = true;
            built.Add(asset);
        }
        SdfSettings.FallbackFontAssets = built;
    }

    public static void SetFallbackFontAssetsNull() => SdfSettings.FallbackFontAssets = [];

    /// <summary>Destroys every font asset of the global fallback list and empties it.</summary>
    public static void DestoryFallBackList()
    {
        var list = SdfSettings.FallbackFontAssets;
        foreach (var asset in list) asset.Dispose();
        list.Clear();
    }

    /// <summary>Whether the last asset of the global fallback list has the character (false for an empty list).</summary>
    public static bool CheckUnicodeInFallBackListEnd(int unicode)
    {
        var list = SdfSettings.FallbackFontAssets;
        return list.Count > 0 && list[^1].HasCharacter(unicode);
    }

    /// <summary>
    /// Builds an asset for an installed family and style with the stored parameters: 1 when none could be built,
    /// 2 when it lacks the character (it is destroyed), 3 when it has it (it is appended to the global fallback list).
    /// </summary>
    public static int AddFontAssetInFallBack(int unicode, string familyName, string styleName)
    {
        var asset = SdfFontAsset.CreateFontAssetCustom(familyName, styleName, _pointSize, _atlasPadding, _atlasWidth, _atlasHeight);
        if (asset is null) return 1;
        if (!asset.HasCharacter(unicode))
        {
            asset.Dispose();
            return 2;
        }
        SdfSettings.FallbackFontAssets.Add(asset);
        return 3;
    }

    static bool IsOSFont(string? path) => !string.IsNullOrEmpty(path) && SystemFonts.FontFiles().Contains(path, StringComparer.Ordinal);

    static string OSFontPath(int index, string function)
    {
        var paths = SystemFonts.FontFiles();
        if (index < 0 || index >= paths.Count) throw new ScriptUsageException($"{function}: there is no system font {index} (the list has {paths.Count})");
        return paths[index];
    }
}
