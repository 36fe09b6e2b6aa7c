using System.Collections;
using System.Numerics;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Layouts;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Web;

namespace Brelmont.Scripts;

/// <summary>
/// Replaces the profile picture: a picture from a file, cropped to a square in the app, sent as JPEG;
/// on success it shows wherever the profile picture shows and its new address becomes the user's.
/// </summary>
public sealed class Profileupload : Behaviour
{
    public const string UploadPath = "/sarvwebservice/updateprofilepicture.php";
    public const int MaxSize = 1024;

    [SceneRef] public SceneObject? errorMsg;
    [SceneRef] public Image? PickImgObject;
    [SceneRef] public SceneObject? ChoosePanel;
    [SceneRef] public SceneObject? CropPanel;
    [SceneRef] public Slider? Zoom;
    [SceneRef] public Text? NoCameraText;
    [SceneRef] public Image? profileImageCircel;
    [SceneRef] public Image? profileImageedit;
    [SceneRef] public Image? HomeProfile;

    public string uploadURL = "";
    public string ImagePath = "";
    [NonSerialized] public Texture? texture;

    /// <summary>Chooses a picture file; tests replace it.</summary>
    public static Func<Task<string?>> PickFile = () => PicturePicker.PickAsync("Select an image");

    private static Profileupload? _instance;

    // its screen may be placed after the first frame: asking for it first places the rest of the scene
    public static Profileupload? Instance
    {
        get { if (_instance == null) EngineCore.CompleteCurrentScene(); return _instance; }
        private set => _instance = value;
    }

    internal static void ResetStatics()
    {
        PickFile = () => PicturePicker.PickAsync("Select an image");
        Instance = null;
    }

    private AppServices Services => AppServices.Require();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => uploadURL = (GameData.Instance?.IPServer ?? "") + UploadPath;

    /// <summary>The profile screen's avatar: the picture kept under the user's id, fetched from the user's
    /// address when it is not there yet; the default picture when the user has none.</summary>
    public void ShowProfilePicture()
    {
        if (profileImageCircel == null || ImageController.Instance is not { } images) return;
        var gd = GameData.Instance;
        var address = gd?.profileURL ?? "";
        if (gd == null || gd.userId == "" || address is "" or "false" or "null")
        {
            profileImageCircel.Sprite = images.DefaultProfileImage;
            return;
        }
        images.DownloadOrLoadImage(ImageController.ProfilePicturePath(gd.userId), profileImageCircel, address, images.DefaultProfileImage);
    }

    public void OpenChoosePanel()
    {
        errorMsg?.SetActive(false);
        NoCameraText?.SceneObject.SetActive(false);
        Popups.Open(ChoosePanel);
    }

    public void CloseChoosePanel() => Popups.Close(ChoosePanel);

    public void PickImage(int maxSize) => StartCoroutine(Pick(maxSize <= 0 ? MaxSize : maxSize));

    private IEnumerator Pick(int maxSize)
    {
        var task = PickFile();
        yield return new WaitUntil(() => task.IsCompleted);
        var path = task.IsCompletedSuccessfully ? task.Result : null;
        if (path == null) yield break;
        Texture picture;
        try
        {
            picture = ScaledDown(ImageCodec.LoadFile(path), maxSize);
        }
        catch (ImageDecodeException e)
        {
            Services.Log.Write("profile picture: " + e.Message);
            yield break;
        }
        texture = picture;
        ImagePath = path;
        if (Zoom != null) Zoom.Value = Zoom.MinValue;
        ShowPreview(CropSquare(picture, 1));
        Popups.Close(ChoosePanel);
        Popups.Open(CropPanel);
    }

    /// <summary>There is no camera service on this machine; it says so rather than failing silently.</summary>
    public void TakePicture(int maxSize)
    {
        if (NoCameraText == null) return;
        NoCameraText.Content = PicturePicker.HasCamera()
            ? "Taking a photo is not available here. Please choose a picture file."
            : "This computer has no camera. Please choose a picture file.";
        NoCameraText.SceneObject.SetActive(true);
    }

    /// <summary>The preview keeps the picture's shape with its longer side at 400 units.</summary>
    public static Vector2 PreviewSize(int width, int height) =>
        width < height ? new Vector2(width / (float)height * 400, 400) : new Vector2(400, height / (float)width * 400);

    private void ShowPreview(Texture picture)
    {
        if (PickImgObject == null) return;
        PickImgObject.Texture = picture;
        PickImgObject.SceneObject.Rect.SizeDelta = PreviewSize(picture.Width, picture.Height);
    }

    /// <summary>The centred square that the zoom leaves, at the picture's own resolution.</summary>
    public static Texture CropSquare(Texture source, float zoom)
    {
        var side = Math.Max(1, (int)(Math.Min(source.Width, source.Height) / Math.Max(1f, zoom)));
        var left = (source.Width - side) / 2;
        var top = (source.Height - side) / 2;
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
            Array.Copy(source.Pixels, ((top + y) * source.Width + left) * 4, pixels, y * side * 4, side * 4);
        return new Texture(side, side, pixels, source.Name);
    }

    public static Texture ScaledDown(Texture source, int maxSize)
    {
        var longer = Math.Max(source.Width, source.Height);
        if (longer <= maxSize) return source;
        var scale = maxSize / (float)longer;
        int w = Math.Max(1, (int)(source.Width * scale)), h = Math.Max(1, (int)(source.Height * scale));
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            Array.Copy(source.Pixels, ((int)(y / scale) * source.Width + (int)(x / scale)) * 4, pixels, (y * w + x) * 4, 4);
        return new Texture(w, h, pixels, source.Name);
    }

    /// <summary>The zoom slider: the preview shows the square that will be sent.</summary>
    public void OnZoom()
    {
        if (texture != null) ShowPreview(CropSquare(texture, Zoom?.Value ?? 1));
    }

    public void CancelCrop() => Popups.Close(CropPanel);

    /// <summary>Confirms the crop and sends the picture.</summary>
    public void startUplaod()
    {
        if (texture == null) return;
        var cropped = CropSquare(texture, Zoom?.Value ?? 1);
        texture = cropped;
        Popups.Close(CropPanel);
        StartCoroutine(UploadFileCo(ImagePath, uploadURL, cropped));
    }

    private IEnumerator UploadFileCo(string localFileName, string url, Texture picture)
    {
        startscript.Instance?.ActivateLoadingBar();
        var jpeg = JpegEncoder.Encode(picture.Width, picture.Height, picture.Pixels);
        var gd = GameData.Instance!;
        // The file's own name only: the folders it was picked from are the user's business.
        var op = Services.Web.PostForm(url, [
            new FormPart("avatar", Data: jpeg, FileName: Path.GetFileName(localFileName), ContentType: "text/plain"),
            new FormPart("userid", Text: gd.userId),
        ], TimeSpan.FromSeconds(120));
        if (startscript.Instance is { } sc) sc.LoadingMark.Over(op);
        yield return op;
        // Only an answer that says "Success" took the picture; any other leaves the old one everywhere.
        var outcome = RequestOutcome.OfRecord(op, isFailStatus: _ => false);
        try
        {
            outcome.Match(
                delivered => PictureTaken(new AccountAnswer(delivered, op), picture, gd),
                _ => PictureNotTaken(outcome),
                _ => PictureNotTaken(outcome),
                _ => PictureNotTaken(outcome));
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>The picture panel comes back with what failed; the old picture, its cache and address stay.</summary>
    private void PictureNotTaken(RequestOutcome outcome)
    {
        Services.Log.Write(outcome.LogLine("profile picture upload"));
        Popups.Open(ChoosePanel);
        NoCameraText?.SceneObject.SetActive(false);
        errorMsg?.SetActive(true);
        if (errorMsg?.GetComponent<Text>() is { } line) line.Content = "The picture could not be sent. " + outcome.Says;
    }

    private void PictureTaken(AccountAnswer answer, Texture picture, GameData gd)
    {
        if (!answer.Text.Contains("Success", StringComparison.Ordinal))
        {
            PictureNotTaken(answer["message"] != ""
                ? new RequestOutcome.Refused(answer.Code, answer["message"], answer["status"])
                : new RequestOutcome.Unreadable(false, "the answer does not say the picture was taken"));
            return;
        }
        errorMsg?.SetActive(false);
        // A sprite draws over a plain texture: the new picture replaces the sprite each image shows.
        var sprite = new Sprite(picture, name: "profile picture");
        foreach (var image in new[] { profileImageCircel, profileImageedit, HomeProfile })
            if (image != null) image.Sprite = sprite;
        // The sign-in's copy of the old picture (kept by user id) goes, so the next sign-in fetches the new one.
        if (gd.userId != "")
        {
            var cache = "/thumbnail/image_" + SafeName.Segment(gd.userId);
            if (Services.DataFolder.FileExists(cache)) Services.DataFolder.DeleteFile(cache);
        }
        // The header loads the picture from its cache by user id: the new one goes there, so it is what shows next.
        if (gd.userId != "") ImageController.Instance?.StorePicture(ImageController.ProfilePicturePath(gd.userId), picture);
        gd.profileURL = answer.Node("profileimageurl").AddressValue;
        Services.Preferences.SetString("profileurl", gd.profileURL);
        Services.Preferences.Save();
    }
}
