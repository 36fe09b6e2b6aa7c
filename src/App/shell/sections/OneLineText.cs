using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Keeps a one-line label on one line: a text that would wrap loses its end and gets "...".</summary>
public static class OneLineText
{
    public static void Fit(Text text)
    {
        var content = text.Content;
        if (text.Layout.Lines.Count <= 1) return;
        var keep = content.Length;
        // Only plain characters at the end are dropped, so a size tag before them stays whole.
        while (keep > 0 && content[keep - 1] != '>')
        {
            keep--;
            text.Content = content[..keep].TrimEnd() + "...";
            if (text.Layout.Lines.Count <= 1) return;
        }
        text.Content = content;
    }
}
