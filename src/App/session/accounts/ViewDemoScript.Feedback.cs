/*
 * Collects a rating and a comment from the demo user and posts them. Stars and slider both write
 * StarVal, so the last one touched decides the rating that is sent. ShowFeedBackPanel resets the
 * controls and opens the panel, and OnclickFeedbackSendButton builds the record and starts the
 * SendFeedback coroutine. A delivered 200 swaps the panel for the thank-you panel; any other
 * result leaves it open with a message.
 */
using System.Collections;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The demo user's own feedback panel: five stars or a slider with a face, and a required comment.</summary>
public sealed partial class ViewDemoScript
{
    public const string FeedbackPath = "/sarvwebservice/brm_user_feedback.php";
    /// <summary>
    /// The rating that is sent when the user moves neither stars nor slider.
    /// </summary>
    public const int UntouchedRating = 10;

    [SceneRef] public SceneObject? Feedbackpanel;
    /// <summary>The filled pictures of stars 1 to 5 (index 0 to 4).</summary>
    [SceneRef] public List<SceneObject> StarImg = new();
    [SceneRef] public Slider? Rating;
    [SceneRef] public Image? Emoji;
    /// <summary>One face per slider value: index = value - 1.</summary>
    [NonSerialized] public List<Sprite?> Emojiarray = new();
    [SceneRef] public InputField? feedbackmessage;
    [SceneRef] public Text? FeedBackMsg;
    [SceneRef] public Text? FeedBackError;
    public int StarVal = UntouchedRating;

    public void ShowFeedBackPanel()
    {
        try
        {
            // The faces are loaded once and must be there before OnclickSliderValueChange below,
            // which picks one of them by index.
            if (Emojiarray.Count == 0) Emojiarray.AddRange(FeedbackFaces.All);
            StarVal = UntouchedRating;
            if (Rating != null) Rating.Value = UntouchedRating;
            // Called directly so that face and StarVal match the slider even when its value was
            // already 10 and setting it changed nothing.
            OnclickSliderValueChange();
            if (feedbackmessage != null) feedbackmessage.Text = "";
            if (FeedBackMsg != null) FeedBackMsg.Content = "";
            Popups.Open(Feedbackpanel);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void onclkfeedbackstar(int starnum)
    {
        try
        {
            // Lights the stars up to the chosen one: 3 turns on indexes 0 to 2 and turns off 3 and
            // 4. A number outside 1 to 5 leaves the pictures alone but is still stored as the
            // rating.
            if (starnum is >= 1 and <= 5)
                for (var i = 0; i < StarImg.Count && i < 5; i++) StarImg[i].SetActive(i < starnum);
            StarVal = starnum;
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void OnclickSliderValueChange()
    {
        if (Rating == null) return;
        // Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. A value of 8 then shows
        // the face at index 7; a value without a face keeps the previous picture and still becomes
        // the rating.
        var value = (int)Math.Round(Rating.Value, MidpointRounding.ToEven);
        if (Emoji != null && value >= 1 && value <= Emojiarray.Count) Emoji.Sprite = Emojiarray[value - 1];
        StarVal = value;
    }

    public void OnclickFeedbackSendButton()
    {
        // The comment is taken from the FeedBackMsg label and not from the input box, which is why
        // showing and hiding the panel clear both.
        var comment = FeedBackMsg?.Content ?? "";
        if (comment == "")
        {
            if (FeedBackError != null) FeedBackError.Content = "Please enter your experience.";
            return;
        }
        var gd = GameData.Instance!;
        var record = new FeedbackDataAPI
        {
            username = Services.FieldCipher.AESEncryption(gd.userName),
            comment = comment,
            rating = StarVal.ToString(System.Globalization.CultureInfo.InvariantCulture),
            bundleIdentifer = gd.appIdentifier,
            version = Services.Device.AppVersion,
            channel = gd.appChannel,
        };
        SendRequestForFeedback(Brelmont.Platform.Json.RequestJsonWriter.Write(record));
    }

    public void SendRequestForFeedback(string data) => StartCoroutine(SendFeedback(data));

    private IEnumerator SendFeedback(string data)
    {
        var op = AccountPost.Send(FeedbackPath, data, AccountPost.Usual);
        yield return op;
        try
        {
            // Taken down before the result is examined, so success and failure both leave the
            // screen usable.
            startscript.Instance?.DeactivateLoadingBar();
            var outcome = RequestOutcome.OfRecord(op);
            // Delivery alone is not enough: a delivered answer with a code other than 200 goes on
            // to the failure message below.
            if (outcome is RequestOutcome.Delivered { Code: 200 })
            {
                HideFeedbackPanel();
                showThanksfeedbackPanel();
                yield break;
            }
            // The panel stays open with what the user wrote, and says why it was not sent.
            Services.LogError(outcome.LogLine("demo feedback"));
            if (FeedBackError != null)
                FeedBackError.Content = outcome.Failed("Your feedback was not sent.");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void HideFeedbackPanel()
    {
        try
        {
            Popups.Close(Feedbackpanel);
            // Hiding sets 0, not the untouched value; ShowFeedBackPanel puts 10 back. The rating
            // therefore has to be read before the panel is hidden, as the send button does when it
            // builds the record.
            StarVal = 0;
            if (FeedBackMsg != null) FeedBackMsg.Content = "";
            if (feedbackmessage != null) feedbackmessage.Text = "";
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void showThanksfeedbackPanel()
    {
        try
        {
            // Passes the call on to the app's start script, which owns the thank-you panel;
            // without an instance nothing is shown.
            VideoAppStartScript.Instance?.showThanksfeedbackPanel();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
