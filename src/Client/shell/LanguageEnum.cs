namespace Client.Shell;

/// <summary>Language codes of the "LanguageType" setting; each code equals its name.</summary>
public class LanguageEnum
{
    public const string EN = "EN";
    public const string TC = "TC";
    public const string CN = "CN";
    public const string EU = "EU";
    public const string KR = "KR";
    public const string VN = "VN";
    public const string RU = "RU";
    public const string ARAB = "ARAB";
    public const string THAI = "THAI";
    public const string JP = "JP";
    public const string ID = "ID";
    public const string MULTI = "MULTI";
}

/// <summary>Language codes of the "main_languageType" setting of multi-language builds.</summary>
public class LanguageMultiEnum
{
    public const string CN = "CN";
    public const string EN = "EN";
    public const string DE = "DE";
    public const string FR = "FR";
    public const string PT = "PT";
    public const string ES = "ES";
    public const string TR = "TR";
    public const string ID = "ID";
}
