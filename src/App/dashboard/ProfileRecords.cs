/*
 * Keeps the string values of the three profile tabs in plain records and decides which screen
 * layout a user gets. The record fields start as empty strings, not null. DashboardUserKinds turns
 * two flags into the kind by which the profile screen picks its cards, tables and row templates.
 */
namespace Brelmont.Scripts;

/// <summary>The progress summary of the my-progress tab.</summary>
public sealed class ProfileScreenAPI
{
    public string username = "";
    public string categoryname = "";
    public string categoryid = "";
    public string token = "";
    public string channel = "";
    public string version = "";
}

/// <summary>The watch-time bars of one period.</summary>
public sealed class ProfileBarChartAPI
{
    public string username = "";
    public string categoryname = "";
    public string categoryid = "";
    public string token = "";
    public string time = "";
    public string TimeFilter = "";
    public string charttype = "";
    public string channel = "";
    public string version = "";
}

/// <summary>The points-earned table of one period.</summary>
public sealed class ProfileChartAPI
{
    public string username = "";
    public string categoryname = "";
    public string categoryid = "";
    public string token = "";
    public string time = "";
    public string charttype = "";
    public string channel = "";
    public string version = "";
}

/// <summary>The three layouts of the profile screen.</summary>
public enum DashboardUserKind { NoPathway, PathwayFullAccess, PathwayIndividual }

public static class DashboardUserKinds
{
    /// <summary>
    /// The pathway flag is tested first, so full access without a pathway still gives NoPathway,
    /// while a pathway without full access gives PathwayIndividual.
    /// </summary>
    public static DashboardUserKind Of(bool learningPathway, bool fullAccess) =>
        !learningPathway ? DashboardUserKind.NoPathway
        : fullAccess ? DashboardUserKind.PathwayFullAccess
        : DashboardUserKind.PathwayIndividual;
}
