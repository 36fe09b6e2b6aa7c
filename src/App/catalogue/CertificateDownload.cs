using System.Collections;
using Brelmont.Engine.Scene;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// A course's certificate: opened from the signed-in user's certificates folder, else fetched once and
/// kept there. The folder sits in the user's own folder, which goes at sign-out.
/// </summary>
public static class CertificateDownload
{
    public const string DownloadPath = "/sarvwebservice/thvanto/v1/download_certificate.php";

    /// <summary>The certificates folder of a user; its name is one safe name segment.</summary>
    public static string Folder(string userName) =>
        (UserFolder.For(userName) ?? throw new InvalidOperationException("no user folder")) + "Certificates";

    public static string LocalPath(string userName, string certificateName) =>
        Folder(userName) + "/" + SafeName.Segment(certificateName) + ".pdf";

    public static string Address(string server, string userId, string token, string courseId) =>
        server + DownloadPath + "?userid=" + Uri.EscapeDataString(userId) + "&tokenid=" + Uri.EscapeDataString(token) +
        "&courseid=" + Uri.EscapeDataString(courseId);

    /// <summary>The file name a Content-Disposition answer gives, reduced to its last path element.</summary>
    public static string NameFromHeader(string? header)
    {
        if (string.IsNullOrEmpty(header)) return "";
        var name = header.Replace("attachment; filename=", "").Replace("\"", "").Replace(".pdf", "");
        var cut = Math.Max(name.LastIndexOf('/'), name.LastIndexOf('\\'));
        if (cut >= 0) name = name[(cut + 1)..];
        return name is "." or ".." ? "" : name.Trim();
    }

    /// <summary>Opens the certificate of a course, fetching it first when it is not kept yet.</summary>
    public static void Open(string courseId, SceneObject? busy = null)
    {
        try
        {
            var services = AppServices.Require();
            var vd = Videodata.Instance!;
            var gd = GameData.Instance!;
            var i = vd.IndexOfCourse(courseId);
            busy?.SetActive(true);
            var stored = vd.videocertificate_name_List[i];
            var local = LocalPath(gd.userName, stored);
            if (stored != "" && services.DataFolder.FileExists(local))
            {
                busy?.SetActive(false);
                services.Opener?.OpenFile(services.DataFolder.FullPath(local));
                return;
            }
            vd.StartCoroutine(Download(Address(gd.IPServer, gd.userId, gd.token, courseId), stored, gd.userName, busy));
        }
        catch (Exception e)
        {
            AppServices.Current?.LogError(e);
        }
    }

    public const string FailedHeading = "Certificate";

    public static IEnumerator Download(string url, string certificateName, string userName, SceneObject? busy)
    {
        var services = AppServices.Require();
        // The button's animation goes with the request, whatever became of it.
        var mark = new BusyMark(on => busy?.SetActive(on));
        var op = mark.Over(services.Web.Get(url));
        yield return op;
        busy?.SetActive(false);
        RequestOutcome.OfBytes(op).Match(
            _ =>
            {
                // A sign-in page or a refusal sent with 200 is not a certificate: it is never kept as one.
                if (IsPdf(op.Bytes)) Keep(op, certificateName, userName);
                else Fail(NotACertificate(op), services);
            },
            failed => Fail(failed, services),
            failed => Fail(failed, services),
            failed => Fail(failed, services));
    }

    public static bool IsPdf(byte[] bytes) => bytes.AsSpan().StartsWith("%PDF-"u8);

    /// <summary>A refusal with the server's message when the answer is one, else an unreadable answer.</summary>
    private static RequestOutcome NotACertificate(WebRequestOperation op) =>
        RequestOutcome.OfRecord(op) is RequestOutcome.Refused refused ? refused
            : new RequestOutcome.Unreadable(false, "The answer is not a PDF document");

    private static void Fail(RequestOutcome outcome, AppServices services)
    {
        services.LogError(outcome.LogLine("certificate download"));
        Say("The certificate could not be downloaded. " + outcome.Says);
    }

    private static void Say(string text) => VideoAppStartScript.Instance?.ShowWarningPoup(FailedHeading, text);

    private static void Keep(WebRequestOperation op, string certificateName, string userName)
    {
        var services = AppServices.Require();
        string path;
        try
        {
            op.ResponseHeaders.TryGetValue("Content-Disposition", out var header);
            if (header == null)
                foreach (var (k, v) in op.ResponseHeaders)
                    if (string.Equals(k, "Content-Disposition", StringComparison.OrdinalIgnoreCase)) header = v;
            var name = certificateName != "" ? certificateName : NameFromHeader(header);
            services.DataFolder.CreateDirectory(Folder(userName));
            path = LocalPath(userName, name);
            services.DataFolder.WriteAllBytes(path, op.Bytes);
            LastSaved = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.LogError("certificate download: not saved: " + e.Message);
            Say("The certificate could not be saved on this computer: " + e.Message);
            return;
        }
        try
        {
            services.Opener?.OpenFile(services.DataFolder.FullPath(path));
        }
        catch (Exception e)
        {
            services.LogError(e);
        }
    }

    /// <summary>The last certificate written (for the walkthrough and tests).</summary>
    public static string LastSaved { get; private set; } = "";
}

/// <summary>The certificate button of the tiles and the course page.</summary>
public sealed partial class Videodata
{
    public void CreateDownloadCertificateData(string VideoID, int i, SceneObject? AnimObj) => CertificateDownload.Open(VideoID, AnimObj);
}
