/*
 * Refreshes the home screen through two chained requests, enrolled courses first and suggested
 * courses second. The enrolled answer updates the summary, categories and rows, then asks for the
 * suggested courses, or goes straight to CloseHomeRefresh for a collaborator. An enrolled answer
 * that was not delivered ends the chain there, with the store and tiles left as they were.
 */
using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The home refresh: the first page of the feed again, one request after the other, applied in place.</summary>
public sealed partial class Videodata
{
    public void GetHomeButtonAPIData()
    {
        try
        {
            StartCoroutine(GetHomeButtonVideoData(RequestJsonWriter.Write(HomeRecord(""))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator GetHomeButtonVideoData(string data)
    {
        // Not waited for, so the request goes out while the rows are reset. A row that had paged
        // to index 30 returns to 0, and its next scroll asks from 10 again.
        StartCoroutine(ResetPagingScrollViewVariables());
        var op = Services.Web.PostForList(Gd.IPServer + EnrolledCoursesPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnHomeButtonEnrolledAnswer(op);
    }

    public void OnHomeButtonEnrolledAnswer(WebRequestOperation op)
    {
        try
        {
            if (op.Result == WebResultKind.ConnectionError) HideLoadingBar();
            if (!Delivered(op)) return;
            var root = ParseFeed(op);
            ApplyEnrolledSummary(op, root, beforeCategories: () =>
            {
                Categorydropdown?.ClearOptions();
                if (categoryDDLabelText != null) categoryDDLabelText.Content = "All";
            });
            if (op.AnswerHolds("userSetting"))
            {
                Shell?.SetSettingsPanel();
                Shell?.SetHomePanelHeader();
            }
            if (op.AnswerHolds("videos"))
            {
                Shell?.SetHomePanelHeader();
                // The count and the merge list start over, but the course columns are not emptied
                // here: WriteCourse finds a known id and overwrites it at its old index.
                videoCount = 0;
                ClearTempList();
                ReadEnrolledBuckets(root, rebuildRows: true);
            }
            ApplyTotalCourses(op, root);
            // A delivered answer shows the server can be reached. This call catches its own
            // exceptions, so a failed resend does not stop the refresh.
            SendPendingProgressReports();
            if (!Gd.isCollaborator_User) UpdateHomeAPIData();
            else CloseHomeRefresh();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void UpdateHomeAPIData()
    {
        try
        {
            StartCoroutine(UpdateHomeDataAPI(RequestJsonWriter.Write(HomeRecord(""))));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator UpdateHomeDataAPI(string data)
    {
        var op = Services.Web.PostForList(Gd.IPServer + SuggestedCoursesPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnHomeButtonSuggestedAnswer(op);
    }

    public void OnHomeButtonSuggestedAnswer(WebRequestOperation op)
    {
        try
        {
            if (op.Result == WebResultKind.ConnectionError) HideLoadingBar();
            if (Delivered(op) && op.AnswerHolds("videos"))
                ReadSuggestedBuckets(ParseFeed(op), rebuildRows: true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
        // Stands outside the try so that the enrolled rows already read are still laid out when
        // the suggested answer fails or cannot be parsed.
        CloseHomeRefresh();
    }

    /// <summary>Lays out the rows and has the main screen update, add and prune its tiles.</summary>
    private void CloseHomeRefresh()
    {
        SetHomepanelTilesWithData();
        Guard(() => Shell?.UpdateAPIDataHomePanel());
    }
}
