namespace Brelmont.Scripts;

/// <summary>How an alert of one severity is drawn.</summary>
/// <param name="IconIndex">Index into the three severity icons.</param>
/// <param name="Colour">HTML colour of the tint.</param>
/// <param name="LowSlot">A category tile shows the icon in its low-severity child (1) instead of child 3.</param>
public readonly record struct AlertStyle(int IconIndex, string Colour, bool LowSlot);

public static class AlertSeverity
{
    /// <summary>The style of a severity (any letter case); null for one outside the table.</summary>
    public static AlertStyle? Style(string severity) => severity.ToLowerInvariant() switch
    {
        "highest" => new AlertStyle(0, "#C82F00", false),
        "high" => new AlertStyle(1, "#C82F00", false),
        "medium" => new AlertStyle(1, "#F3AD1C", false),
        "low" => new AlertStyle(2, "#056BA1", true),
        _ => null,
    };

    /// <summary>An alert is kept when it has a text and a severity that is neither empty nor exactly "none".</summary>
    public static bool IsShown(string severity, string text) => severity != "none" && severity.Length > 0 && text.Length > 0;
}
