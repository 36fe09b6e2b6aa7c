namespace Brelmont.Scripts;

/// <summary>Server answers and stored JSON may start with a UTF-8 byte-order mark the reader rejects.</summary>
public static class AnswerText
{
    public static string WithoutByteOrderMark(string text) =>
        text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
}
