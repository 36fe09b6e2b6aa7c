/*
 * Turns a push token into a JSON record describing the device and posts it from a coroutine, so
 * the token handler that calls in here never waits for the server.
 */
using System.Collections;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The registration of the device without a user, on every push token; its answer is not used.</summary>
public sealed partial class FirebaseController
{
    /// <summary>
    /// An empty token is registered too, since the token handler passes it on unchecked.
    /// </summary>
    public void CreateNotificationData(string token)
    {
        try
        {
            // Start fills both fields; a token handled before it has run uses the shared
            // instances.
            var gd = _gd ?? GameData.Instance!;
            var ed = _ed ?? Services.FieldCipher;
            var device = DeviceDescription.Of(Services.Device, gd);
            var record = new NotificationDataAPI
            {
                appid = device.AppId,
                devicename = device.Name,
                devicemodel = device.Model,
                deviceplatform = device.Platform,
                deviceversion = device.Version,
                pushid = ed.AESEncryption(token),
                uuid = device.DeviceId,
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
        // A failed post ends here unread; the next token event sends a fresh record.
        yield return Services.Web.Post(gd.IPServer + RegisterWithoutUserPath, data, Videodata.JsonHeader, Videodata.RequestTimeout);
    }
}
