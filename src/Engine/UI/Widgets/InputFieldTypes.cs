namespace Engine.UI;

/// <summary>What an input field holds: each type but <see cref="Custom"/> sets the line type and the character validation.</summary>
public enum ContentType
{
    Standard,
    Autocorrected,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
    Custom,
}

/// <summary>Whether an input field takes one line or several, and what Return does.</summary>
public enum LineType
{
    /// <summary>One line; Return ends the editing.</summary>
    SingleLine,
    /// <summary>Lines wrap; Return ends the editing.</summary>
    MultiLineSubmit,
    /// <summary>Lines wrap; Return starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>Which characters an input field accepts where.</summary>
public enum CharacterValidation
{
    None,
    /// <summary>Digits, with a minus sign first.</summary>
    Integer,
    /// <summary>Digits, one decimal point, a minus sign first.</summary>
    Decimal,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters, spaces and apostrophes; each word starts upper case.</summary>
    Name,
    /// <summary>The characters of an e-mail address, one at sign.</summary>
    EmailAddress,
}
