/*
 * Sends four kinds of course assignment request and brings the store and the main screen into line
 * with the answers. A send method gathers ids from the main screen's lists, writes them with
 * encrypted credentials into a JSON record and starts a coroutine. The coroutine raises the
 * loading bar, posts the record, waits, and passes the finished operation to the matching answer
 * handler. The handler parses the body, writes the store's parallel lists at the course's row, and
 * then has VideoAppStartScript redraw tiles from those lists, so the store has to be written
 * first. Popups, row totals and the clearing of the selection follow from the handler as well.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// The assignment requests: unlocking a locked course, assigning or reassigning a selection, giving
/// requested courses back and reassigning expired ones. Each answer writes the store first, then asks
/// the main screen to bring the course's tiles and popups along.
/// </summary>
public sealed partial class Videodata
{
    public const string SelfUnassignPath = "/sarvwebservice/thvanto/v1/self_unassign_course.php";
    public const string ReassignPath = "/sarvwebservice/videos_re_assgin.php";
    /// <summary>
    /// Last resort of ServerText, used when the texts it is given are all empty or the word "null".
    /// </summary>
    private const string AssignmentFailed = "Something went wrong";

    /// <summary>
    /// Throws instead of returning null, so a send method without a main screen ends in its catch
    /// and logs before a coroutine or a request has started.
    /// </summary>
    private VideoAppStartScript Main => _VSc ?? VideoAppStartScript.Instance ?? throw new InvalidOperationException("no main screen");

    /// <summary>
    /// The lists are read after the popup has been closed, so closing it must leave them filled.
    /// They are turned into a JSON string before the coroutine starts, and later changes to them do
    /// not alter the request.
    /// </summary>
    public void SendRequestToUnlockVideo()
    {
        try
        {
            var v = Main;
            v.MultiplereassignVideoId = "";
            if (v.UnlockVideoPopup is { ActiveSelf: true }) v.DisableUnloackVideoPopup();
            var record = UnlockRecord(v.UnLockvideoid_List, v.UnlockvideoCatID_List, v.Unlockvideostatus_List);
            StartCoroutine(SendRequestToUnlockVideodata(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Posts the same kind of record to the same path as an unlock, but from the selection lists.
    /// The answer goes to OnAssignAnswer, which looks ids up in UnLockvideoid_List to tell unlocked
    /// courses from reassigned ones, so that list must stay filled until the answer has been
    /// handled.
    /// </summary>
    public void SendRequestToAssignReassignVideo()
    {
        try
        {
            var v = Main;
            var record = UnlockRecord(v.Selected_videoID_List, v.Selected_CatId_List, v.Selected_VideoStauts_List);
            StartCoroutine(SendRequestToAssignReassignVideodata(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Sends ids without categories or statuses, and the encrypted user id besides the name and
    /// token. The selection lists stay filled while the request runs; OnSelfUnassignAnswer empties
    /// them after an answer with status 200, so a failed attempt keeps the selection.
    /// </summary>
    public void RequestToSelfUnassignedVideo()
    {
        try
        {
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var record = new RequestToSelfUnassignedVideoAPI
            {
                username = cipher.AESEncryption(gd.userName),
                courseid = Main.Selected_videoID_List.ToArray(),
                token = cipher.AESEncryption(gd.token),
                userid = cipher.AESEncryption(gd.userId),
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SendRequestToSelfUnassignedVideo(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void SendRequestToReassignExpireVideo()
    {
        try
        {
            var v = Main;
            // Forgets the course of an earlier reassign, so that its id does not linger if this
            // request fails.
            v.MultiplereassignVideoId = "";
            if (v.ExpireVideoPopup is { ActiveSelf: true }) v.DisableExpireVideoPopup();
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var record = new RequestToReassignVideoAPI
            {
                username = cipher.AESEncryption(gd.userName),
                courseid = v.ExpireVideoId_List.ToArray(),
                token = cipher.AESEncryption(gd.token),
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SendRequestToexpiredVideodata(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>
    /// The three arrays go out side by side, so entry n of each list has to describe the same
    /// course. The user name and token are encrypted; the ids, categories and statuses are sent as
    /// they are.
    /// </summary>
    private RequestToUnlockVideoAPI UnlockRecord(List<string> ids, List<string> categories, List<string> statuses)
    {
        var gd = Gd;
        var cipher = Services.FieldCipher;
        return new RequestToUnlockVideoAPI
        {
            username = cipher.AESEncryption(gd.userName),
            courseid = ids.ToArray(),
            categoryid = categories.ToArray(),
            token = cipher.AESEncryption(gd.token),
            videostatus = statuses.ToArray(),
            version = Services.Device.AppVersion,
            channel = gd.appChannel,
        };
    }

    /// <summary>
    /// The coroutine raises the bar but does not lower it; that is left to the answer handler. For
    /// an unlocked course UpdateLockVideoData does it through HideLoadingBarNow, and the refusal
    /// and exception paths call HideLoadingBar themselves.
    /// </summary>
    public IEnumerator SendRequestToUnlockVideodata(string data)
    {
        ShowLoadingBar(true);
        var op = Services.Web.Post(Gd.IPServer + EnrollUserPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnUnlockAnswer(op);
    }

    /// <summary>
    /// Differs from the unlock coroutine in the handler alone: a selection may mix locked and
    /// already assigned courses, which OnAssignAnswer sorts apart.
    /// </summary>
    public IEnumerator SendRequestToAssignReassignVideodata(string data)
    {
        ShowLoadingBar(true);
        var op = Services.Web.Post(Gd.IPServer + EnrollUserPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnAssignAnswer(op);
    }

    public IEnumerator SendRequestToSelfUnassignedVideo(string data)
    {
        ShowLoadingBar(true);
        var op = Services.Web.Post(Gd.IPServer + SelfUnassignPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnSelfUnassignAnswer(op);
    }

    public IEnumerator SendRequestToexpiredVideodata(string data)
    {
        ShowLoadingBar(true);
        var op = Services.Web.Post(Gd.IPServer + ReassignPath, data, JsonHeader, RequestTimeout);
        yield return op;
        OnExpiredReassignAnswer(op);
    }

    /// <summary>
    /// These four texts are the leads AnswerObject puts before a blank and the outcome's own words,
    /// so each must read as a complete sentence.
    /// </summary>
    public const string UnlockFailedText = "The course could not be requested.";
    public const string AssignFailedText = "The courses could not be assigned.";
    public const string UnassignFailedText = "The courses could not be unassigned.";
    public const string ReassignFailedText = "The course could not be reassigned.";

    /// <summary>The answer as a JSON object, or null for a failed exchange or a body that is not one.</summary>
    private static JNode? AnswerObject(WebRequestOperation op)
    {
        if (!Delivered(op)) return null;
        if (!JsonNodeReader.TryParse(BOMParsingData(op.Text), out var root, out _)) return null;
        // An array or a bare value at the root counts as no answer, so a caller that gets a node
        // can look fields up by name.
        return root.Kind == JsonValueKind.Object ? root : null;
    }

    /// <summary>
    /// The answer as a JSON object, or null when none came: then <paramref name="failure"/> says what failed
    /// (after <paramref name="lead"/>) and the failure is logged once. Its status is read by each step itself.
    /// </summary>
    private JNode? AnswerObject(WebRequestOperation op, string what, string lead, out string failure)
    {
        var outcome = RequestOutcome.OfRecord(op, _ => false);
        failure = "";
        if (outcome is RequestOutcome.Delivered delivered) return delivered.Root;
        Services.LogError(outcome.LogLine(what));
        failure = lead + " " + outcome.Says;
        return null;
    }

    /// <summary>Writes one assigned course into the store; false when the store does not hold it.</summary>
    private bool ApplyAssigned(string id, string? startDate, string expiryDate, string points)
    {
        // One row number addresses all the parallel lists below. An unknown course gives a
        // negative row and nothing is written, and the handlers then skip its tile update too.
        var row = IndexOfCourse(id);
        if (row < 0) return false;
        // A reassign of expired courses passes null here, which keeps the date the course was
        // first given.
        if (startDate != null) AssignedOn_List[row] = startDate;
        videoExpiryDate_List[row] = expiryDate;
        // Together with the requested flag set next, this decides the tile's picture: MakePlayable
        // turns status 1 of a requested course into picture 7 when at least eight pictures are
        // loaded, and otherwise uses picture 1.
        VideoStatus_List[row] = "1";
        isRequested_List[row] = "true";
        // An answer without points ("", "null") keeps the course's points rather than losing the whole update.
        if (int.TryParse(points, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) VideoPoints_List[row] = value;
        return true;
    }

    /// <summary>
    /// Puts an unlocked course into the requested row's list; false when it was there already (a locked course
    /// can already be requested), so the row's total counts it once.
    /// </summary>
    private bool AddRequested(string id)
    {
        if (requestedVideoDataList.Contains(id)) return false;
        requestedVideoDataList.Add(id);
        return true;
    }

    /// <summary>The tile update of an unlocked course ends the wait.</summary>
    internal void HideLoadingBarNow() => HideLoadingBar();

    /// <summary>
    /// Does nothing when there is no player or it has no lock image, so handlers can call it
    /// whichever screen is open.
    /// </summary>
    private void HideCourseLock() => (_pv ?? playvideo.Instance)?.videoLockImg?.SetActive(false);

    public void OnUnlockAnswer(WebRequestOperation op)
    {
        try
        {
            var root = AnswerObject(op, "unlock request", UnlockFailedText, out var failure);
            // A failed exchange and an answer without data both become a missing node here and
            // share the refusal branch below. The status field is not consulted: a filled data
            // array is what counts as success.
            var data = root?["data"] ?? JNode.Missing;
            if (data.Kind != JsonValueKind.Array || data.Count == 0)
            {
                HideLoadingBar();
                // A refused unlock says so; the course keeps its lock.
                Main.ShowAssignmentRefusal(root is { } answer ? ServerText(answer["tecnicalStatus"].Value, answer["message"].Value) : failure);
                return;
            }
            var v = Main;
            // Read once before the loop, so all courses of the answer are treated alike even if
            // the tile updates change what is on screen.
            var searchShown = v.SearchResultsShown;
            var added = 0;
            foreach (var item in data.Children)
            {
                var id = item["courseid"].Value;
                // Must come before UpdateLockVideoData, which reads the status and requested flag
                // back from the store to choose the tile's picture.
                if (!ApplyAssigned(id, item["video_startdate"].Value, item["video_expirydate"].Value, item["videopoints"].Value)) continue;
                v.UpdateLockVideoData(id);
                HideCourseLock();
                // Counts new entries only. If the answer names courses A and B and A was already
                // requested, added ends at 1 and the row's total rises by 1.
                if (AddRequested(id)) added++;
                if (searchShown && newsearchVideoID_List.Count > 0) newsearchVideoID_List.Remove(id);
            }
            // The check above guarantees at least one entry, so data[0] exists.
            v.playVideoOnAssignmentandReassignment(data[0]["courseid"].Value);
            // Adds the whole count in one step after the loop; a count of 0 leaves the total as it
            // was and merely rewrites the row's heading.
            v.AddRequestedCourses(added);
        }
        catch (Exception e)
        {
            HideLoadingBar();
            Services.LogError(e);
        }
    }

    public void OnAssignAnswer(WebRequestOperation op)
    {
        var v = Main;
        try
        {
            var root = AnswerObject(op, "assign request", AssignFailedText, out var failure);
            if (root is not { } answer)
            {
                v.MultiplereassignVideoId = "";
                AssignResult(v, failure, failed: true);
                return;
            }
            var data = answer["data"];
            // Unlike an unlock, an assign needs both status 200 and a filled data array.
            if (answer["status"].Value != "200" || data.Kind != JsonValueKind.Array || data.Count == 0)
            {
                v.MultiplereassignVideoId = "";
                AssignResult(v, ServerText(answer["tecnicalStatus"].Value), failed: true);
                return;
            }
            foreach (var item in data.Children)
            {
                var id = item["courseid"].Value;
                if (!ApplyAssigned(id, item["video_startdate"].Value, item["video_expirydate"].Value, item["videopoints"].Value)) continue;
                // Example: with A in the unlock list and B not, A is placed in the requested row
                // and raises its total by 1 if newly listed, while B just has its existing tiles
                // refreshed.
                if (v.UnLockvideoid_List.Contains(id))
                {
                    v.UpdateLockVideoData(id);
                    if (AddRequested(id)) v.AddRequestedCourses(1);
                }
                else v.UpdateReassignedVideoData(id);
                HideCourseLock();
            }
            v.MultiplereassignVideoId = data[0]["courseid"].Value;
            // Has to wait until the loop is done, because the loop still compares ids with
            // UnLockvideoid_List.
            v.ClearAssignmentLists();
            AssignResult(v, answer["tecnicalStatus"].Value);
        }
        catch (Exception e)
        {
            HideLoadingBar();
            Services.LogError(e);
        }
    }

    /// <summary>The result of a selection's assign or reassign, unless a result is already on screen.</summary>
    private void AssignResult(VideoAppStartScript v, string message, bool failed = false)
    {
        // Lowered before the popup checks, so the bar goes away even when no message is shown.
        HideLoadingBar();
        if (v.ResultPopupShown) return;
        if (v.MultiplereassignPopoup) v.OpenResultPopup(message, failed);
    }

    public void OnSelfUnassignAnswer(WebRequestOperation op)
    {
        var v = Main;
        try
        {
            var root = AnswerObject(op, "unassign request", UnassignFailedText, out var failure);
            if (root is not { } answer)
            {
                UnassignResult(v, failure, failed: true);
                return;
            }
            if (answer["status"].Value != "200")
            {
                UnassignResult(v, ServerText(answer["message"].Value), failed: true);
                return;
            }
            // Stays false when the store knows none of the returned courses; the requested section
            // is then not checked again.
            var released = false;
            foreach (var item in answer["data"].Children)
            {
                // The data entries are bare course ids here, not objects with a courseid field as
                // in the unlock and assign answers.
                var id = item.Value;
                var row = IndexOfCourse(id);
                if (row < 0) continue;
                isRequested_List[row] = "false";
                requestedVideoDataList.Remove(id);
                // Removes the course's tiles from the requested row and the lists, and takes 1 off
                // the requested total for a tile found in that row, for example from 5 to 4. No
                // separate count is needed here.
                v.UpdateSelfAssignedData(id);
                released = true;
            }
            UnassignResult(v, answer["message"].Value);
            v.Selected_videoID_List.Clear();
            v.Selected_VideoStauts_List.Clear();
            v.Selected_CatId_List.Clear();
            // An emptied requested row should not stay on the home screen as an empty section.
            if (released) v.StartCoroutine(v.ShowHideReqSection());
        }
        catch (Exception e)
        {
            HideLoadingBar();
            Services.LogError(e);
        }
    }

    private void UnassignResult(VideoAppStartScript v, string message, bool failed = false)
    {
        HideLoadingBar();
        if (!v.ResultPopupShown) v.OpenResultPopup(message, failed);
    }

    public void OnExpiredReassignAnswer(WebRequestOperation op)
    {
        var v = Main;
        try
        {
            var root = AnswerObject(op, "reassign request", ReassignFailedText, out var failure);
            if (root is not { } answer)
            {
                v.MultiplereassignVideoId = "";
                ExpiredResult(v, failure);
                return;
            }
            if (answer["status"].Value != "200")
            {
                v.MultiplereassignVideoId = "";
                // A refusal by the server also empties the expired lists, whereas a failed
                // exchange above leaves them filled.
                ExpiredResult(v, ServerText(answer["message"].Value));
                ClearExpiredLists(v);
                return;
            }
            var data = answer["data"];
            // One expiry date and one points value stand beside the data array and apply to every
            // course in it.
            var expiry = answer["video_expirydate"].Value;
            var points = answer["videopoints"].Value;
            foreach (var item in data.Children)
            {
                var id = item.Value;
                if (!ApplyAssigned(id, null, expiry, points)) continue;
                v.UpdateReassignedVideoData(id);
            }
            HideLoadingBar();
            HideCourseLock();
            // An empty data array gives an empty id, which both branches below test before using
            // it.
            var first = data.Count > 0 ? data[0].Value : "";
            // With a result already showing, or without the multiple-reassign popup, the first
            // course is handed on directly. Otherwise its id is stored before the success popup
            // opens.
            if (v.ResultPopupShown || !v.MultiplereassignPopoup)
            {
                if (first != "") v.playVideoOnAssignmentandReassignment(first);
            }
            else
            {
                if (first != "") v.MultiplereassignVideoId = first;
                v.OpenReAssignedSuccessPopup(answer["message"].Value);
            }
            ClearExpiredLists(v);
        }
        catch (Exception e)
        {
            HideLoadingBar();
            Services.LogError(e);
        }
    }

    /// <summary>
    /// Where AssignResult stays silent without the multiple-reassign popup, this falls back to the
    /// refusal message, so a failed single reassign is still reported.
    /// </summary>
    private void ExpiredResult(VideoAppStartScript v, string message)
    {
        HideLoadingBar();
        if (v.ResultPopupShown) return;
        if (v.MultiplereassignPopoup) v.OpenResultPopup(message, failed: true);
        else v.ShowAssignmentRefusal(message);
    }

    /// <summary>The first of the server's texts that says something, else the general failure.</summary>
    private static string ServerText(params string[] texts) =>
        texts.FirstOrDefault(t => t != "" && t != "null") ?? AssignmentFailed;

    /// <summary>
    /// The three lists describe the same courses entry by entry, so they are emptied together to
    /// keep their positions matching.
    /// </summary>
    private static void ClearExpiredLists(VideoAppStartScript v)
    {
        v.ExpireVideoId_List.Clear();
        v.ExpireStatus_List.Clear();
        v.ExpireCat_List.Clear();
    }
}
