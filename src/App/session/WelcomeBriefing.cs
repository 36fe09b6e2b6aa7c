using Brelmont.Engine.Layouts;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// The welcome briefing shown on a user's first access: who sends it (picture, name, role, all set in the
/// scene) and the server's greeting, which the sign-in answer writes into the heading and message.
/// </summary>
public sealed class WelcomeBriefing : Behaviour
{
    [SceneRef] public Image? userImg;
    [SceneRef] public Text? username;
    [SceneRef] public Text? designation;
    [SceneRef] public Text? headingText;
    [SceneRef] public Text? msgText;

    /// <summary>The sender's picture; an address without a scheme is taken from the server in use.</summary>
    public string userImgUrl = "";

    /// <summary>Whole Unix seconds after which the sender's picture is no longer fetched.</summary>
    public string msgExpiryDate = "";

    /// <summary>The greeting of the last sign-in, heading and message lines joined by line breaks.</summary>
    public void SetGreeting(string heading, string message)
    {
        if (headingText != null) headingText.Content = heading;
        if (msgText != null) msgText.Content = message;
    }

    /// <summary>The picture is fetched only while the briefing has not expired.</summary>
    public bool PictureDue(DateTime now) =>
        long.TryParse(msgExpiryDate, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var expiry)
        && VideoAppStartScript.ConvertToUnixTimestamp(now) < expiry;

    public string PictureAddress(string serverBase)
    {
        // A leading "/" reads as an absolute file address on Unix, so the scheme is looked for by hand.
        if (userImgUrl == "" || userImgUrl.Contains("://", StringComparison.Ordinal)) return userImgUrl;
        return serverBase.TrimEnd('/') + "/" + userImgUrl.TrimStart('/');
    }
}
