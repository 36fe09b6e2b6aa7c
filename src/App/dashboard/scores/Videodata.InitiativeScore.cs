using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The initiative-score request: sent after sign-in, on the way Home and when the course page closes.</summary>
public sealed partial class Videodata
{
    public const string InitiativeScorePath = "/sarvwebservice/initiative_score.php";

    /// <summary>The strip keeps what it shows until an answer arrives; no loading bar, nothing waits.</summary>
    public void CreateDataForInitiativeScore()
    {
        try
        {
            var gd = Gd;
            var cipher = Services.FieldCipher;
            var record = new InitiativeScore
            {
                username = cipher.AESEncryption(gd.userName),
                token = cipher.AESEncryption(gd.token),
                channel = gd.appChannel,
                version = Services.Device.AppVersion,
            };
            StartCoroutine(SendRequestForInitiativeScore(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private int _initiativeScoresSent;
    private int _initiativeScoreShown;

    public IEnumerator SendRequestForInitiativeScore(string data)
    {
        var sent = ++_initiativeScoresSent;
        var op = Services.Web.Post(Gd.IPServer + InitiativeScorePath, data, null, RequestTimeout);
        yield return op;
        // Anything but a 200 leaves the strip as it was, silently.
        if (op.Result == WebResultKind.ConnectionError || op.ResponseCode != 200) yield break;
        // A request got through: kept progress reports and quiz results go now.
        SendPendingProgressReports();
        // An answer overtaken by a later one already shown would put older scores back.
        if (sent < _initiativeScoreShown) yield break;
        _initiativeScoreShown = sent;
        try
        {
            (_VSc ?? VideoAppStartScript.Instance)?.SetInitiativeScoreData(op.Text);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
