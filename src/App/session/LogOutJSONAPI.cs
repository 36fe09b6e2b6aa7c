namespace Brelmont.Scripts;

/// <summary>The sign-out record; account deletion sends it too.</summary>
public sealed class LogOutJSONAPI
{
    public string userid = "";
    public string serialnumber = "";
    public string service = "";
    public string token = "";
    public string version = "";
    public string channel = "";
}
