using System.Text;
using System.Xml;
using Engine;

namespace Client.UI;

/// <summary>One entry of the word file: one sensitive word.</summary>
public sealed class ForbiddenConfig
{
    public string words = "";
}

/// <summary>The word file read: its entries in file order and, once initialised, the words listed under their first character.</summary>
public sealed class ForbiddenLoader
{
    public ForbiddenConfig[] shield = [];
    public Dictionary<char, List<string>> dicForbidden = [];

    /// <summary>Lists every non-empty word under its first character, in file order.</summary>
    public void Initialize()
    {
        dicForbidden = [];
        foreach (var entry in shield)
        {
            if (string.IsNullOrEmpty(entry.words)) continue;
            if (!dicForbidden.TryGetValue(entry.words[0], out var list)) dicForbidden[entry.words[0]] = list = [];
            list.Add(entry.words);
        }
    }

    /// <summary>
    /// Reads the document: every child element "shield" of the document element is an entry whose word is its
    /// attribute "words", else the text of its first child element "words", else empty. DTDs are refused.
    /// </summary>
    public static ForbiddenLoader Parse(string xml)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xml), settings)) doc.Load(reader);
        var entries = new List<ForbiddenConfig>();
        foreach (XmlNode node in doc.DocumentElement!.ChildNodes)
        {
            if (node is not XmlElement { Name: "shield" } e) continue;
            string? word = e.HasAttribute("words") ? e.GetAttribute("words") : (e["words"]?.InnerText);
            entries.Add(new ForbiddenConfig { words = word ?? "" });
        }
        return new ForbiddenLoader { shield = [.. entries] };
    }
}

/// <summary>
/// The sensitive-word scanner over the words of "Forbidden.xml" in the streaming-assets folder: it reports every
/// listed word found in a text, longest first at each place, after the text in parentheses. Made on first use;
/// a word file that cannot be parsed fails the construction, and the next use tries again. A missing file
/// gives a scanner without words.
/// </summary>
public sealed class ForbiddenWords
{
    public const string FileName = "Forbidden.xml";

    static ForbiddenWords? instance;

    public string configPath;
    public ForbiddenLoader? loader;
    public Dictionary<char, List<string>>? dicForbidden;

    ForbiddenWords() : this(DefaultPath()) { }

    /// <summary>A scanner over the words of the file at <paramref name="path"/>.</summary>
    public ForbiddenWords(string path)
    {
        configPath = path;
        if (!File.Exists(configPath))
        {
            Log.Warning($"ForbiddenWords: there is no '{configPath}'; no word is reported");
            dicForbidden = [];
            return;
        }
        loader = ForbiddenLoader.Parse(File.ReadAllText(configPath, Encoding.UTF8));
        loader.Initialize();
        // The scan tries the words at a place longest first: order each list once, here.
        foreach (var list in loader.dicForbidden.Values) list.Sort((a, b) => b.Length.CompareTo(a.Length));
        dicForbidden = loader.dicForbidden;
    }

    public static ForbiddenWords GetInstance() => instance ??= new ForbiddenWords();

    public string GetWordsText(string text) => DoCheck(text);

    /// <summary>
    /// The text itself when no listed word is in it; otherwise the text followed by "(", the words found in
    /// order (repeats included, matches not overlapping) separated by ",", and ")".
    /// </summary>
    public string DoCheck(string? content)
    {
        if (string.IsNullOrEmpty(content)) return "";
        var output = new StringBuilder(content.Length);
        var found = new List<string>();
        int i = 0;
        while (i < content.Length)
        {
            string? match = null;
            if (dicForbidden is not null && dicForbidden.TryGetValue(content[i], out var words))
                foreach (var w in words)
                    if (i + w.Length <= content.Length && string.CompareOrdinal(content, i, w, 0, w.Length) == 0) { match = w; break; }
            if (match is null)
            {
                output.Append(content[i]);
                i++;
                continue;
            }
            found.Add(match);
            output.Append(match);
            i += match.Length;
        }
        return found.Count == 0 ? content : output.Append('(').AppendJoin(',', found).Append(')').ToString();
    }

    // The streaming-assets folder, or the application data folder's "StreamingAssets" when the platform gives none.
    static string DefaultPath()
    {
        string folder = App.StreamingAssetsPath;
        if (string.IsNullOrEmpty(folder)) folder = App.DataPath + "/StreamingAssets/";
        return Path.Combine(folder, FileName);
    }
}
