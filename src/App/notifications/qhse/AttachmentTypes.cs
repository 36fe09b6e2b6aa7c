namespace Brelmont.Scripts;

/// <summary>
/// The kinds of file an attachment may be handed to the system's opener as: documents, pictures and
/// videos. An attachment's name comes from the server, and the desktop opener would run a program,
/// a script or a desktop entry as readily as it shows a PDF.
/// </summary>
public static class AttachmentTypes
{
    private static readonly HashSet<string> Opened = new(StringComparer.OrdinalIgnoreCase)
    {
        ".pdf", ".txt", ".rtf", ".csv", ".doc", ".docx", ".xls", ".xlsx", ".ppt", ".pptx", ".odt", ".ods", ".odp",
        ".png", ".jpg", ".jpeg", ".gif", ".bmp", ".webp",
        ".mp4", ".m4v", ".mov", ".webm", ".mkv", ".avi", ".mp3", ".m4a", ".wav",
    };

    // What a program, a script or a desktop entry starts with, whatever the file is called.
    private static readonly byte[][] RunnableStarts =
    [
        [0x7F, (byte)'E', (byte)'L', (byte)'F'],
        "#!"u8.ToArray(),
        "[Desktop Entry]"u8.ToArray(),
        "MZ"u8.ToArray(),
    ];

    /// <summary>Why the file must not be opened; null when it may.</summary>
    public static string? Refusal(string fullPath)
    {
        var extension = Path.GetExtension(fullPath);
        if (!Opened.Contains(extension))
            return extension == "" ? "a file without a type is not opened" : "files of type " + extension + " are not opened";
        var start = new byte[16];
        int read;
        using (var file = File.OpenRead(fullPath)) read = file.Read(start, 0, start.Length);
        foreach (var runnable in RunnableStarts)
            if (read >= runnable.Length && start.AsSpan(0, runnable.Length).SequenceEqual(runnable))
                return "the file is a program, not a " + extension.TrimStart('.').ToUpperInvariant();
        return null;
    }
}
