/*
 * Runs ForbiddenWords over small XML files that the tests write to a temporary folder of their
 * own. The constructor loads the word file, and a check then returns the text, followed by the
 * found words in brackets if there are any. The folder is made before each test and deleted with
 * its content after it.
 */
using System.Xml;
using Client.UI;

namespace Client.Tests.UI;

/// <summary>The sensitive-word scanner over word files written by the tests.</summary>
public sealed class ForbiddenWordsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "forbidden-" + Guid.NewGuid().ToString("N"));

    public ForbiddenWordsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    ForbiddenWords Scanner(string xml)
    {
        string path = Path.Combine(_folder, ForbiddenWords.FileName);
        File.WriteAllText(path, xml);
        return new ForbiddenWords(path);
    }

    /// <summary>
    /// Words count from the attribute or from a child element, while the "other" element adds none,
    /// which is why "xa" comes back unmarked. In "xabcd" both "ab" and "abc" start at index 1; the
    /// longer one wins and the scan goes on at "d".
    /// </summary>
    const string Words = """
        <?xml version="1.0" encoding="utf-8"?>
        <ForbiddenLoader>
          <shield words="ab" />
          <shield><words>abc</words></shield>
          <shield words="" />
          <shield />
          <other words="xa" />
          <shield words="坏词" />
        </ForbiddenLoader>
        """;

    [Theory]
    [InlineData("xabcd", "xabcd(abc)")]
    [InlineData("abab", "abab(ab,ab)")]
    [InlineData("xab", "xab(ab)")]
    [InlineData("xa", "xa")]
    [InlineData("这是坏词吗ab", "这是坏词吗ab(坏词,ab)")]
    [InlineData("nothing here", "nothing here")]
    [InlineData("", "")]
    public void Found_words_are_reported_after_the_text_longest_first_and_without_overlap(string text, string expected)
    {
        var scanner = Scanner(Words);
        Assert.Equal(expected, scanner.GetWordsText(text));
        // Words are looked up by their first character.
        Assert.Equal(["ab"], scanner.loader!.dicForbidden['a'].Where(w => w.Length == 2));
        // An empty attribute and a missing one both load as an empty string, not null, and must
        // not match anything.
        Assert.Equal(2, scanner.loader.shield.Count(s => s.words.Length == 0));
    }

    [Fact]
    public void A_word_that_would_run_past_the_end_does_not_match()
    {
        // At index 1 of "xab" two characters remain, fewer than the three of "abc".
        var scanner = Scanner("<r><shield words=\"abc\" /></r>");
        Assert.Equal("xab", scanner.DoCheck("xab"));
        Assert.Equal("", scanner.DoCheck(null));
    }

    [Fact]
    public void A_document_type_declaration_is_refused_and_a_missing_file_gives_no_words()
    {
        Assert.Throws<XmlException>(() => Scanner("""
            <?xml version="1.0"?>
            <!DOCTYPE r [<!ENTITY e "ab">]>
            <r><shield words="&e;" /></r>
            """));
        // A path with no file must not make the constructor throw; the text then passes unchanged.
        var none = new ForbiddenWords(Path.Combine(_folder, "absent.xml"));
        Assert.Equal("abc", none.DoCheck("abc"));
    }
}
