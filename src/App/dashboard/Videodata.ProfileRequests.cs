using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The profile dashboard's three requests: the progress summary, the watch-time bars and the points table.
/// Each answer leaves an enciphered copy on disk before anything else looks at it.
/// </summary>
public sealed partial class Videodata
{
    public const string ProfileScreenPath = "/v2/Profilescreen";
    public const string ProfileChartPath = "/v2/Profilechart";
    public const string ProfileDataCopy = "/UserInfo/profiledata.txt";
    public const string ProfileBarCopy = "/UserInfo/profilebar.txt";
    public const string ProfileScoreCopy = "/UserInfo/profilescore.txt";
    public const string CategoryFilterTag = "CategoryFilter";
    public const string PointEarnedTag = "PointEarnedTimeFilter";

    /// <summary>After a first summary attempt that fails, at most this many repeats follow at once.</summary>
    public const int SummaryRepeats = 3;

    [SceneRef(Optional = true)] public Text? PointTimeDDLabelText;
    [SceneRef(Optional = true)] public Text? NonThPointTimeDdLabeltext;

    /// <summary>Sends the request of the visible tab of the user's layout.</summary>
    public void GetCategoryFilterData()
    {
        try
        {
            var shell = _VSc ?? VideoAppStartScript.Instance ?? throw new InvalidOperationException("no main screen");
            var kind = shell.DashboardKind;
            var label = kind == DashboardUserKind.NoPathway ? shell.NonThCategoryDdlabelText : categoryDDLabelText;
            var category = label?.Content ?? throw new InvalidOperationException("no category label");
            shell.ProfileUserSelectedCategory = category;
            ShowLoadingBar(true);
            var contents = shell.TabContents(kind);
            if (contents[0].ActiveSelf) GetCategoryData(category, CategoryFilterTag);
            else if (contents[1].ActiveSelf) GetWatchTimeFilterdata(category, "Bar");
            else if (contents[2].ActiveSelf)
            {
                var period = (kind == DashboardUserKind.NoPathway ? NonThPointTimeDdLabeltext : PointTimeDDLabelText)?.Content ?? "";
                GetTimeFilterdata(category, period.Replace("Last ", ""), PointEarnedTag, "Table");
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void GetCategoryData(string submitCategoryname, string Filtername)
    {
        try
        {
            var (id, gd) = ResolveCategory(submitCategoryname);
            var cipher = Services.FieldCipher;
            var record = new ProfileScreenAPI
            {
                username = cipher.AESEncryption(gd.userName),
                categoryname = submitCategoryname,
                categoryid = id,
                token = cipher.AESEncryption(gd.token),
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SendRequestforProfileScreendata(RequestJsonWriter.Write(record), Filtername));
        }
        catch (Exception e)
        {
            FailedToSend(e);
        }
    }

    public void GetWatchTimeFilterdata(string submitCategoryname, string chartType)
    {
        try
        {
            ShowLoadingBar(true);
            var (id, gd) = ResolveCategory(submitCategoryname);
            var cipher = Services.FieldCipher;
            var record = new ProfileBarChartAPI
            {
                username = cipher.AESEncryption(gd.userName),
                categoryname = submitCategoryname,
                categoryid = id,
                token = cipher.AESEncryption(gd.token),
                time = WatchTimeDate,
                TimeFilter = TimeFilter,
                charttype = chartType,
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SendRequestforBarChartdata(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            FailedToSend(e);
        }
    }

    public void GetTimeFilterdata(string submitCategoryname, string time, string Filtername, string chartType)
    {
        try
        {
            var (id, gd) = ResolveCategory(submitCategoryname);
            var cipher = Services.FieldCipher;
            var record = new ProfileChartAPI
            {
                username = cipher.AESEncryption(gd.userName),
                categoryname = submitCategoryname,
                categoryid = id,
                token = cipher.AESEncryption(gd.token),
                time = time,
                charttype = chartType,
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SendRequestforProfileTabeldata(RequestJsonWriter.Write(record), Filtername));
        }
        catch (Exception e)
        {
            FailedToSend(e);
        }
    }

    /// <summary>"All" needs no lookup and shows the leaderboard positions; a name is looked up exactly.</summary>
    private (string Id, GameData Gd) ResolveCategory(string name)
    {
        var shell = _VSc ?? VideoAppStartScript.Instance;
        if (name == "All")
        {
            if (shell != null) shell.IsShow_Leaderboard_position = true;
            return ("All", Gd);
        }
        if (shell != null) shell.IsShow_Leaderboard_position = false;
        var at = categories_List.IndexOf(name);
        if (at < 0 || at >= categoryid_List.Count) throw new InvalidOperationException("unknown category: " + name);
        return (categoryid_List[at], Gd);
    }

    /// <summary>Nothing was sent: the bar the caller showed goes.</summary>
    private void FailedToSend(Exception e)
    {
        Services.LogError(e);
        HideLoadingBar();
    }

    public IEnumerator SendRequestforProfileScreendata(string data, string Filtername)
    {
        for (var attempt = 0; attempt <= SummaryRepeats; attempt++)
        {
            var op = PostProfileRequest(ProfileScreenPath, data);
            yield return op;
            var outcome = ProfileAnswerStep(op, ProfileDataCopy);
            if (outcome == ProfileAnswer.Failed) yield break;
            if (outcome == ProfileAnswer.Delivered)
            {
                if (Filtername == CategoryFilterTag) HandToShell(s => s.SetProfileData(op.Text));
                yield break;
            }
            // Repeats run without the bar: it is hidden after every failed attempt.
            HideLoadingBar();
        }
        DashboardLoadFailed(() => StartCoroutine(SendRequestforProfileScreendata(data, Filtername)));
    }

    public IEnumerator SendRequestforBarChartdata(string data)
    {
        var op = PostProfileRequest(ProfileChartPath, data);
        yield return op;
        var outcome = ProfileAnswerStep(op, ProfileBarCopy);
        if (outcome == ProfileAnswer.Delivered) HandToShell(s => s.SetProfileWatchTimeData(op.Text));
        else if (outcome == ProfileAnswer.NotDelivered)
        {
            HideLoadingBar();
            DashboardLoadFailed(() => StartCoroutine(SendRequestforBarChartdata(data)));
        }
    }

    public IEnumerator SendRequestforProfileTabeldata(string data, string Filtername)
    {
        var op = PostProfileRequest(ProfileChartPath, data);
        yield return op;
        var outcome = ProfileAnswerStep(op, ProfileScoreCopy);
        if (outcome == ProfileAnswer.Delivered)
        {
            if (Filtername == PointEarnedTag) HandToShell(s => s.SetProfilePointEarnedData(op.Text));
        }
        else if (outcome == ProfileAnswer.NotDelivered)
        {
            HideLoadingBar();
            DashboardLoadFailed(() => StartCoroutine(SendRequestforProfileTabeldata(data, Filtername)));
        }
    }

    public const string DashboardFailedText = "Your dashboard could not be loaded. Please check your connection and try again.";

    /// <summary>A dashboard that did not load says so (its cards would read "-" as if there were nothing); "Try again" asks once more.</summary>
    private void DashboardLoadFailed(Action askAgain) =>
        (_VSc ?? VideoAppStartScript.Instance)?.ShowLoadFailure(() =>
        {
            ShowLoadingBar(true);
            askAgain();
        }, DashboardFailedText);

    private WebRequestOperation PostProfileRequest(string path, string data) =>
        Services.Web.Post(Gd.IPServer + path, data, JsonHeader, RequestTimeout);

    private enum ProfileAnswer { Delivered, NotDelivered, Failed }

    /// <summary>
    /// Only a successful answer replaces the copy: an error page or an empty answer must not overwrite the
    /// last good one. A copy that cannot be written stops the hand-off.
    /// </summary>
    private ProfileAnswer ProfileAnswerStep(WebRequestOperation op, string copyPath)
    {
        try
        {
            if (op.Result == WebResultKind.ConnectionError) HideLoadingBar();
            // An error page or a cut answer sent with 200 is no answer either.
            if (AnswerObject(op) is null) return ProfileAnswer.NotDelivered;
            Services.DataFolder.WriteAllText(copyPath, FileCipher.Encrypt(op.Text ?? ""));
            return ProfileAnswer.Delivered;
        }
        catch (Exception e)
        {
            Services.LogError(e);
            HideLoadingBar();
            return ProfileAnswer.Failed;
        }
    }

    private void HandToShell(Action<VideoAppStartScript> handler)
    {
        try
        {
            var shell = _VSc ?? VideoAppStartScript.Instance;
            if (shell != null) handler(shell);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
