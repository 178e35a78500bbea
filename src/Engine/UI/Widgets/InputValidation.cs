/*
 * Judges one character at a time against the text as it stands before the insertion, keeping no
 * state between calls. The caller must insert the returned character, not the one it passed, since
 * case and the decimal separator can change. Unfinished text such as "-" passes, because the whole
 * is not checked.
 */
namespace Engine.UI;

/// <summary>The character validators of the input field: the character to insert at a place of a text, or '\0' to refuse it.</summary>
public static class InputValidation
{
    /// <summary>The character <paramref name="ch"/> as <paramref name="validation"/> lets it go in at <paramref name="pos"/> of <paramref name="text"/>, or '\0'.</summary>
    public static char Validate(CharacterValidation validation, string text, int pos, char ch)
    {
        switch (validation)
        {
            case CharacterValidation.None:
                return ch;
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                bool minusFirst = text.Length > 0 && text[0] == '-';
                // Nothing may go in ahead of an existing minus, not even a digit, so that it stays
                // first.
                if (minusFirst && pos == 0) return '\0';
                if (char.IsAsciiDigit(ch)) return ch;
                if (ch == '-' && pos == 0 && !minusFirst) return ch;
                // A comma becomes a point: ',' at the end of "12" gives '.', but in "1.2" it is
                // refused.
                if (validation == CharacterValidation.Decimal && (ch == '.' || ch == ',') && !text.Contains('.')) return '.';
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
            {
                // The start of the text counts as following a space, so a first 'a' becomes 'A'.
                char before = pos > 0 ? text[pos - 1] : ' ';
                if (char.IsLetter(ch))
                    return before is ' ' or '\'' && pos == 0 || before == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                if (ch == '\'' && before != ' ' && before != '\'' && pos > 0 && !text.Contains('\'')) return ch;
                if (ch == ' ' && pos > 0 && before != ' ' && before != '\'') return ch;
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return text.Contains('@') ? '\0' : ch;
                if ("!#$%&'*+-/=?^_`{|}~".Contains(ch)) return ch;
                if (ch == '.')
                {
                    // A missing neighbour is read as a non-dot, so only adjacent dots refuse:
                    // "a.b" takes no dot at 1 or 2.
                    char before = pos > 0 ? text[pos - 1] : ' ';
                    char after = pos < text.Length ? text[pos] : '\n';
                    return before != '.' && after != '.' ? ch : '\0';
                }
                return '\0';
            }
            default:
                return ch;
        }
    }
}
