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

    [SceneRef] public Text? PointTimeDDLabelText;
    [SceneRef] public Text? NonThPointTimeDdLabeltext;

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
        ProfileAnswer answer = default;
        for (var attempt = 0; attempt <= SummaryRepeats; attempt++)
        {
            // Repeats run without the bar: the first attempt holds it and lets it go however it ends.
            var op = PostProfileRequest(ProfileScreenPath, data, holdsBar: attempt == 0);
            yield return op;
            answer = ProfileAnswerStep(op, ProfileDataCopy, "Vorel, dashboard summary", null);
            if (answer.Kind == ProfileAnswerKind.Failed) yield break;
            if (answer.Kind == ProfileAnswerKind.Delivered)
            {
                if (Filtername == CategoryFilterTag)
                    HandToShell(s => s.SetProfileData(op.Text), () => StartCoroutine(SendRequestforProfileScreendata(data, Filtername)));
                yield break;
            }
            HideLoadingBar();
            // The server said no in so many words: asking again at once would get the same answer.
            if (answer.Kind == ProfileAnswerKind.RefusedWithStatus) break;
        }
        // Logged once, for the attempt given up on.
        Services.Log.Write(answer.LogLine);
        DashboardLoadFailed(() => StartCoroutine(SendRequestforProfileScreendata(data, Filtername)), answer.Says);
    }

    public IEnumerator SendRequestforBarChartdata(string data)
    {
        var op = PostProfileRequest(ProfileChartPath, data, holdsBar: true);
        yield return op;
        var answer = ProfileAnswerStep(op, ProfileBarCopy, "Vorel, dashboard watch time", "watchtimechart");
        Action again = () => StartCoroutine(SendRequestforBarChartdata(data));
        if (answer.Kind == ProfileAnswerKind.Delivered) HandToShell(s => s.SetProfileWatchTimeData(op.Text), again);
        else if (answer.Kind != ProfileAnswerKind.Failed)
        {
            HideLoadingBar();
            Services.Log.Write(answer.LogLine);
            DashboardLoadFailed(again, answer.Says);
        }
    }

    public IEnumerator SendRequestforProfileTabeldata(string data, string Filtername)
    {
        var op = PostProfileRequest(ProfileChartPath, data, holdsBar: true);
        yield return op;
        var answer = ProfileAnswerStep(op, ProfileScoreCopy, "Vorel, dashboard points", "pointearned");
        Action again = () => StartCoroutine(SendRequestforProfileTabeldata(data, Filtername));
        if (answer.Kind == ProfileAnswerKind.Delivered)
        {
            if (Filtername == PointEarnedTag) HandToShell(s => s.SetProfilePointEarnedData(op.Text), again);
        }
        else if (answer.Kind != ProfileAnswerKind.Failed)
        {
            HideLoadingBar();
            Services.Log.Write(answer.LogLine);
            DashboardLoadFailed(again, answer.Says);
        }
    }

    public const string DashboardFailedText = "Your dashboard could not be loaded.";
    public const string NoDashboardDataText = "The server's answer holds no dashboard data. Please try again later.";

    /// <summary>
    /// A dashboard that did not load says what failed (its cards would read "-" as if there were nothing);
    /// "Try again" asks once more.
    /// </summary>
    private void DashboardLoadFailed(Action askAgain, string says) =>
        (_VSc ?? VideoAppStartScript.Instance)?.ShowLoadFailure(() =>
        {
            ShowLoadingBar(true);
            askAgain();
        }, DashboardFailedText + " " + says);

    private BusyMark? _dashboardLoading;

    private BusyMark DashboardLoading => _dashboardLoading ??= new BusyMark(ShowLoadingBar);

    private WebRequestOperation PostProfileRequest(string path, string data, bool holdsBar)
    {
        var op = Services.Web.Post(Gd.IPServer + path, data, JsonHeader, RequestTimeout);
        return holdsBar ? DashboardLoading.Over(op) : op;
    }

    private enum ProfileAnswerKind { Delivered, NotDelivered, RefusedWithStatus, Failed }

    /// <param name="LogLine">What the log is told when the caller gives up on the request.</param>
    private readonly record struct ProfileAnswer(ProfileAnswerKind Kind, string Says, string LogLine = "");

    /// <summary>
    /// Only an answer that holds dashboard data replaces the copy: an error page, a failing status or an
    /// answer without its data must not overwrite the last good one. A copy that cannot be written stops
    /// the hand-off. A failure is logged once.
    /// </summary>
    /// <param name="listKey">The list the answer's data carries, which must be a list when it is there.</param>
    private ProfileAnswer ProfileAnswerStep(WebRequestOperation op, string copyPath, string what, string? listKey)
    {
        try
        {
            var outcome = RequestOutcome.OfRecord(op);
            var answer = outcome.Match(
                delivered => HoldsDashboardData(delivered.Root, listKey)
                    ? new ProfileAnswer(ProfileAnswerKind.Delivered, "")
                    : new ProfileAnswer(ProfileAnswerKind.NotDelivered, NoDashboardDataText),
                refused => new ProfileAnswer(refused.Code is >= 200 and < 300 ? ProfileAnswerKind.RefusedWithStatus : ProfileAnswerKind.NotDelivered, outcome.Says),
                unreachable => new ProfileAnswer(ProfileAnswerKind.NotDelivered, outcome.Says),
                unreadable => new ProfileAnswer(ProfileAnswerKind.NotDelivered, outcome.Says));
            if (answer.Kind != ProfileAnswerKind.Delivered)
                return answer with { LogLine = outcome.IsDelivered ? what + ": the answer holds no dashboard data" : outcome.LogLine(what) };
            Services.DataFolder.WriteAllText(copyPath, FileCipher.Encrypt(op.Text ?? ""));
            return answer;
        }
        catch (Exception e)
        {
            Services.LogError(e);
            HideLoadingBar();
            return new ProfileAnswer(ProfileAnswerKind.Failed, "");
        }
    }

    private static bool HoldsDashboardData(JNode root, string? listKey)
    {
        var data = root["profileData"];
        if (data.Kind != System.Text.Json.JsonValueKind.Object) return false;
        if (listKey == null) return true;
        var list = data[listKey];
        return list.IsMissing || list.Kind is System.Text.Json.JsonValueKind.Array or System.Text.Json.JsonValueKind.Null;
    }

    /// <summary>Hands a delivered answer to its screen; one the screen cannot read is said as a failure.</summary>
    private void HandToShell(Action<VideoAppStartScript> handler, Action askAgain)
    {
        try
        {
            var shell = _VSc ?? VideoAppStartScript.Instance;
            if (shell == null) return;
            shell.DashboardAnswerUnread = false;
            handler(shell);
            if (shell.DashboardAnswerUnread) DashboardLoadFailed(askAgain, new RequestOutcome.Unreadable(false, "").Says);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
