/*
 * Sends the favourite toggle and the usefulness rating of a course, and writes each answer back
 * into lists that share one index per course. Each request starts in a plain method that encrypts
 * the user's fields, writes the body and starts a coroutine, which posts, waits and reads the
 * reply. The coroutines look the course up again by its id after the wait instead of trusting an
 * earlier index. A failed favourite is told to the catalogue screens, a failed rating to the
 * caller's callback.
 */
using System.Collections;
using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The favourite toggle of one course.</summary>
public sealed class SaveFavoriteVideoAPI
{
    /// <summary>
    /// The user name and token are filled with encrypted text, the other fields with plain text.
    /// </summary>
    public string username = "";
    public string videoid = "";
    public string token = "";
    public string channel = "";
    public string version = "";
}

/// <summary>One usefulness answer with its comment.</summary>
public sealed class UsefulVideoAPI
{
    /// <summary>
    /// Unlike the favourite request, this one identifies the user by the encrypted user id, not the
    /// user name.
    /// </summary>
    public string userid = "";
    public string token = "";
    public string videoid = "";
    public string videorelevance = "";
    public string opinion = "";
    public string version = "";
    public string channel = "";
}

/// <summary>The favourite and usefulness requests; neither shows the loading bar.</summary>
public sealed partial class Videodata
{
    public const string FavouritePath = "/sarvwebservice/videos_favourite.php";
    public const string UsefulPath = "/sarvwebservice/sendvideorelevant.php";

    /// <summary>
    /// Said alone when the server gives no message or the answer cannot be handled, and put before
    /// the reason when the request itself fails.
    /// </summary>
    private const string FavouriteFailed = "Something went wrong";

    public static readonly Color32 RatedColour = new(0x00, 0x70, 0xC0, 255);
    public static readonly Color32 UnratedColour = new(115, 115, 115, 255);

    public void SendFavoriteVideoData(string videoId)
    {
        try
        {
            var vsc = CatalogueScreens;
            // The index only proves that the course is in the store; the coroutine gets the id,
            // since the position may change while the request runs.
            var i = IndexOfCourse(videoId);
            // The throw ends in the catch below, so an unknown course is logged, no heart is
            // marked as pending and nothing is sent.
            if (i < 0) throw new InvalidOperationException("course not in the store: " + videoId);
            // The hearts of the course wait for the server: the toast and the new heart follow its answer.
            vsc?.MarkFavouritePending(videoId, TappedHeart());
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var data = RequestJsonWriter.Write(new SaveFavoriteVideoAPI
            {
                username = cipher.AESEncryption(gd.userName),
                videoid = videoId,
                token = cipher.AESEncryption(gd.token),
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            });
            StartCoroutine(SendFavoriteVideoDataAPI(data, videoId));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The heart picture under the pointer, when the tap came from one.</summary>
    private static Image? TappedHeart()
    {
        // Climbs from the hovered object to the nearest one with a button and stops there, so the
        // result is null when that button's own object carries no image, even if an object further
        // up has one.
        for (var o = EngineCore.Current?.Events.Hovered; o != null; o = o.Parent)
            if (o.GetComponent<Button>() != null) return o.GetComponent<Image>();
        return null;
    }

    public IEnumerator SendFavoriteVideoDataAPI(string data, string VideoId)
    {
        var op = Services.Web.Post(Gd.IPServer + FavouritePath, data, JsonHeader, RequestTimeout);
        // C# allows no yield return inside a try block with a catch, so the wait stands before the
        // try.
        yield return op;
        var refusal = "";
        try
        {
            var outcome = RequestOutcome.OfRecord(op, _ => false);
            if (outcome is not RequestOutcome.Delivered { Root: var root })
            {
                Services.LogError(outcome.LogLine("favourite"));
                // An HTTP error's body is no message of the server's to show: its status is said instead.
                var said = outcome is RequestOutcome.Refused r ? (r with { ServerMessage = "" }).Says : outcome.Says;
                refusal = FavouriteFailed + ". " + said;
            }
            else
            {
                var message = root["message"].Value;
                // The comparison is exact, misspelling and capital included; the rating's answer
                // is matched with a small first letter instead. Correcting either text here alone
                // would turn successes into refusals.
                if (message != "Sucess") refusal = message == "" ? FavouriteFailed : message;
                else
                {
                    var status = root["favstatus"].Value;
                    var i = IndexOfCourse(VideoId);
                    // A course that left the store during the wait has no entry to update, and
                    // this exit also skips the refusal below.
                    if (i < 0) yield break;
                    isFavourite_List[i] = status;
                    if (status == "true")
                    {
                        // Keeps each id in the list once, so the single Remove of the other branch
                        // is enough to clear it.
                        if (!favoriteVideoDataList.Contains(VideoId)) favoriteVideoDataList.Add(VideoId);
                    }
                    else favoriteVideoDataList.Remove(VideoId);
                    CatalogueScreens?.UpdateFavoriteData(VideoId, status);
                }
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
            refusal = FavouriteFailed;
        }
        // Still empty after a success; the failed request, the refusing message and the exception
        // each fill it, so they share this one report.
        if (refusal != "") CatalogueScreens?.FavouriteRefused(VideoId, refusal);
    }

    /// <summary>
    /// Used when the server refuses with a message that is blank or not a string.
    /// </summary>
    public const string RatingNotTakenText = "The server did not take your rating.";

    /// <param name="answered">Told once how it went: "" when the rating was taken, else what to say.</param>
    public void CreateUsefulData(string videoid, string videorelevance, string comment, Action<string>? answered = null)
    {
        // A failure while building the request reaches the callback as well as the log, so the
        // caller is not left waiting for a coroutine that never started.
        try
        {
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var data = RequestJsonWriter.Write(new UsefulVideoAPI
            {
                userid = cipher.AESEncryption(gd.userId),
                token = cipher.AESEncryption(gd.token),
                videoid = videoid,
                videorelevance = videorelevance,
                opinion = comment,
                version = Services.Device.AppVersion,
                channel = gd.appChannel,
            });
            StartCoroutine(SendUsefulvideodataAPI(data, videoid, answered));
        }
        catch (Exception e)
        {
            Services.LogError(e);
            answered?.Invoke("Your rating was not sent. " + e.Message);
        }
    }

    public IEnumerator SendUsefulvideodataAPI(string data, string videoid, Action<string>? answered = null)
    {
        var op = Services.Web.Post(Gd.IPServer + UsefulPath, data, null, RequestTimeout);
        yield return op;
        // The answer says how it went by its message alone.
        var outcome = RequestOutcome.OfRecord(op, _ => false);
        // A request that failed leaves the stored rating as it was; only a delivered answer goes
        // on to the lists.
        if (outcome is not RequestOutcome.Delivered { Root: var root })
        {
            Services.LogError(outcome.LogLine("usefulness rating"));
            answered?.Invoke("Your rating was not sent. " + outcome.Says);
            yield break;
        }
        try
        {
            var i = IndexOfCourse(videoid);
            // A message that is not a JSON string is read as empty and therefore counts as a
            // refusal.
            var message = root["message"].Kind == System.Text.Json.JsonValueKind.String ? root["message"].Value : "";
            if (message != "sucess")
            {
                // The caller is told before the index is checked, so it hears the result even if
                // the course has left the store.
                answered?.Invoke(message.Trim() != "" ? message.Trim() : RatingNotTakenText);
                if (i < 0) yield break;
                var shell = CatalogueScreens;
                isRelevant_List[i] = "false";
                // When there is no screen, the null-conditional call skips its arguments too, so
                // the button lookup inside them does not run on null. The button offered opens the
                // rating panel for the same course again.
                shell?.ShowUsefulnessButton(shell.CoursePageUsefulnessButton(i), rated: false, () => shell.OpenUsefulPanel(videoid));
                yield break;
            }
            answered?.Invoke("");
            if (i < 0) yield break;
            var vsc = CatalogueScreens;
            var button = vsc?.CoursePageUsefulnessButton(i);
            isRelevant_List[i] = "true";
            // Both figures are stored as the text the server sent and shown from these lists
            // below.
            RevelentPercentage_List[i] = root["usefullper"].Value;
            ReleventOpinion_List[i] = root["totalfeedbackusers"].Value;
            var underReview = videoCategoryID_List[i] == (Gd.under_review_category_id ?? "");
            // The lists are already up to date here, so without a screen only the display is
            // skipped.
            if (vsc == null) yield break;
            // A tap on the rated button opens a popup: the one for courses under review needs the
            // course id, the other takes none.
            vsc.ShowUsefulnessButton(button, rated: true,
                underReview ? () => vsc.OpenUnderReviewUsefullSuccessPopup(videoid) : vsc.OpenReleventSuccessPopup);
            vsc.SetUsefulnessTexts(button, RevelentPercentage_List[i], ReleventOpinion_List[i]);
            vsc.ResumeOrMoveOnAfterRating(videoid);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
