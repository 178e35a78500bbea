/*
 * Holds the built-in start-up texts to literals written here. s_codes fixes the languages and
 * their order and, through Codes, also feeds the per-language theory one case per code. The other
 * tests compare the whole table, two finished Chinese messages and the fallback for an unknown
 * key. xUnit builds a new instance for each test, so _world is created and disposed around each
 * one, and its collected log lines belong to that test alone.
 */
using System.Text;
using System.Text.RegularExpressions;
using Client.Shell;
using Engine;

namespace Client.Tests.Shell;

/// <summary>The built-in start-up texts: every language carries every key, and the formats keep their placeholders and markup.</summary>
public sealed partial class Client_LanguageTests : IDisposable
{
    static readonly string[] s_codes = ["CN", "EN", "EU", "TC", "KR", "VN", "RU", "ARAB", "THAI", "JP", "DE", "FR", "PT", "ES", "TR", "ID"];

    readonly ShellTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    public static TheoryData<string> Codes => new(s_codes);

    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex Placeholder();

    [Fact]
    public void The_table_has_sixteen_languages_in_order_with_the_same_eleven_keys_and_EU_is_English()
    {
        var table = Client_Language.multiLangugeDic;
        Assert.Equal(s_codes, table.Keys);
        string[] keys = ["repairTips", "okrepair", "ok", "exitTips", "resetTips", "repairClient", "cancel", "copyError", "decompressingTips", "initError", "loadCoreError"];
        // Keys are compared as a sequence, so a language with the right keys in another order
        // fails too.
        Assert.All(table.Values, texts => Assert.Equal(keys, texts.Keys));
        Assert.Equal(table["EN"], table["EU"]);
        Assert.Equal("CN", Client_Language.MultiEnum);
        Assert.Equal("Init Core Error.", table["EN"]["loadCoreError"]);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_language_keeps_the_placeholders_and_the_colour_markup_of_its_texts(string code)
    {
        var texts = Client_Language.multiLangugeDic[code];
        Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t.Value), t.Key));
        Assert.Equal(["0", "1"], Placeholder().Matches(texts["resetTips"]).Select(m => m.Groups[1].Value));
        // Slices up to the first newline, so the closing bracket must stand on the first line. A
        // text without a newline gives index -1, and the slice then throws.
        Assert.Contains("]", texts["resetTips"][..texts["resetTips"].IndexOf('\n', StringComparison.Ordinal)]);
        Assert.Equal(["0"], Placeholder().Matches(texts["decompressingTips"]).Select(m => m.Groups[1].Value));
        Assert.All(texts.Where(t => t.Key is not ("resetTips" or "decompressingTips")), t => Assert.Empty(Placeholder().Matches(t.Value)));
        string repair = texts["repairTips"];
        Assert.Equal(1, repair.Split('\n').Length - 1);
        // The count above allows one newline and this pattern uses it, so the coloured part is the
        // entire last line.
        Assert.Matches(@"\n<color=#fc3a44>[^<]+</color>$", repair);
        // "[9005]" is six characters long, so the code placeholder must sit in plain square
        // brackets at the very start of the text.
        Assert.Equal("[9005]", string.Format(null, CompositeFormat.Parse(texts["resetTips"]), 9005, "")[..6]);
    }

    [Fact]
    public void The_core_load_error_message_in_Chinese_is_the_restart_text_with_its_code_and_detail()
    {
        Assert.Equal("[9005]游戏启动错误，重新启动App，持续报错请咨询客服，带来不便，敬请原谅\n加载core代码失败.",
            string.Format(null, CompositeFormat.Parse(Client_Language.resetTips), 9005, Client_Language.loadCoreError));
        Assert.Equal("正在解压高清资源，不消耗流量(40%)", string.Format(null, CompositeFormat.Parse(Client_Language.decompressingTips), 40));
    }

    [Fact]
    public void A_missing_key_is_returned_as_it_is_with_one_error_line()
    {
        Assert.Equal("noSuchKey", Client_Language.GetStr("noSuchKey"));
        Assert.Equal(["can not find Client_Language MultiEnum:CN,key:noSuchKey"], _world.Lines(LogType.Error));
    }
}
