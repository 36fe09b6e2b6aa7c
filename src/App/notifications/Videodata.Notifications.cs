/*
 * Registers the device for the signed-in user and keeps the device info id the server answers
 * with. SetInputNotificationData reads the user id and token from GameData, so both must be set
 * before it runs, and it returns before the answer arrives because the sending is a coroutine. A
 * failure is logged or just ends the coroutine, and the id stored by an earlier answer then stays.
 */
using System.Collections;
using Brelmont.Platform.Json;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>The registration of the device with the signed-in user, sent silently after every sign-in.</summary>
public sealed partial class Videodata
{
    public void SetInputNotificationData()
    {
        try
        {
            var gd = _gd ?? GameData.Instance!;
            var ed = Services.FieldCipher;
            var device = DeviceDescription.Of(Services.Device, gd);
            var prefs = Services.Preferences;
            // A push id already in the preferences wins. FirebaseController's token is read only
            // when none is stored, and is then written back for the next registration.
            var pushId = prefs.GetString(DeviceRegistration.PushTokenKey);
            if (string.IsNullOrEmpty(pushId))
            {
                pushId = FirebaseController.firebaseTokenID;
                prefs.SetString(DeviceRegistration.PushTokenKey, pushId);
            }
            var record = new NotificationInputDataAPI
            {
                userid = ed.AESEncryption(gd.userId),
                tokenid = ed.AESEncryption(gd.token),
                appid = device.AppId,
                devicename = device.Name,
                devicemodel = device.Model,
                deviceplatform = device.Platform,
                deviceversion = device.Version,
                pushid = pushId,
                uuid = device.DeviceId,
                version = Services.Device.AppVersion,
                channel = device.Channel,
            };
            StartCoroutine(SendRequestToNotificationAPI(RequestJsonWriter.Write(record)));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public IEnumerator SendRequestToNotificationAPI(string data)
    {
        var gd = _gd ?? GameData.Instance!;
        var op = Services.Web.Post(gd.IPServer + DeviceRegistration.RegisterWithUserPath, data, JsonHeader, RequestTimeout);
        // The wait stands outside the try because C# allows no yield return in a try block with a
        // catch clause.
        yield return op;
        try
        {
            // Only a 200 or 501 answer whose body parses as a JSON object goes on to replace the
            // stored id.
            if (op.Result == WebResultKind.ConnectionError || op.ResponseCode is not (200 or 501)) yield break;
            if (!JsonNodeReader.TryParse(BOMParsingData(op.Text), out var root, out _) || root.Kind != System.Text.Json.JsonValueKind.Object)
                yield break;
            Services.Preferences.SetString(DeviceRegistration.DeviceInfoIdKey, root["deviceinfoId"].Value);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
