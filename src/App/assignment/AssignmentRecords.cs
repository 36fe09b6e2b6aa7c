namespace Brelmont.Scripts;

/// <summary>Locked courses to request, or a selection to assign; the three arrays line up by position.</summary>
public sealed class RequestToUnlockVideoAPI
{
    public string username = "";
    public string[] courseid = [];
    public string[] categoryid = [];
    public string token = "";
    public string[] videostatus = [];
    public string version = "";
    public string channel = "";
}

/// <summary>Requested courses the learner gives back.</summary>
public sealed class RequestToSelfUnassignedVideoAPI
{
    public string username = "";
    public string[] courseid = [];
    public string token = "";
    public string userid = "";
    public string channel = "";
    public string version = "";
}

/// <summary>Expired (or, from a selection, any) courses to assign again.</summary>
public sealed class RequestToReassignVideoAPI
{
    public string username = "";
    public string[] courseid = [];
    public string token = "";
    public string channel = "";
    public string version = "";
}
