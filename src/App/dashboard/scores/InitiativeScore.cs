namespace Brelmont.Scripts;

/// <summary>The initiative-score request: who asks, for which edition and app version.</summary>
public sealed class InitiativeScore
{
    public string username = "";
    public string token = "";
    public string channel = "";
    public string version = "";
}
