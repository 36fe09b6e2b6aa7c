namespace Brelmont.Scripts;

/// <summary>The home-feed request: the first load, the refresh and the sequential load send it.</summary>
public sealed class HomeJSONAPI
{
    public string username = "";
    public string startindex = "";
    public string numberofrecord = "";
    public string tag = "";
    public string token = "";
    public string version = "";
    public string channel = "";
    public string isregister = "";
}

/// <summary>A page of a home row.</summary>
public sealed class PagingScrollViewAPI
{
    public string username = "";
    public string startindex = "";
    public string numberofrecord = "";
    public string tag = "";
    public string token = "";
    public string version = "";
    public string channel = "";
}

/// <summary>A page of a home row's full-screen list.</summary>
public sealed class HomeVerticalPagingScrollViewAPI
{
    public string username = "";
    public string startindex = "";
    public string numberofrecord = "";
    public string tag = "";
    public string token = "";
    public string version = "";
    public string channel = "";
}

/// <summary>One viewing of a course. The two time fields cross names: see the builder.</summary>
public sealed class SubmitVideoDataAPI
{
    public string userid = "";
    public string tokenid = "";
    public string videoid = "";
    public string videoname = "";
    public string category = "";
    public string videostatus = "";
    public string starttime = "";
    public string endtime = "";
    public string videospenttime = "";
    public bool is_endpoint;
    public string VideoLastFrame = "";
    public string videopoints = "";
    public string videowatchtime = "";
    public string issubtitlesOn = "";
    public string subtitlescurrentselectedlanguage = "";
    public string channel = "";
    public string version = "";
    public string completion_percentage = "";
}

/// <summary>One enrolled course.</summary>
public sealed class SubmitEnrollDataAPI
{
    public string username = "";
    public string courseid = "";
    public string categoryid = "";
    public string token = "";
    public string videostatus = "";
    public string channel = "";
    public string version = "";
}
