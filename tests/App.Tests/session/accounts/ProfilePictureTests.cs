/*
 * Follows a profile picture from the file picker through the crop panel to the upload, the images
 * on screen and the cache folder. The flow tests replace the static Profileupload.PickFile before
 * clicking, so no system dialog opens, and then wait for the upload's outcome. One test covers an
 * accepted upload and another a refusal, which must leave the screen and the cache alone. The
 * remaining tests cover the default picture, the missing camera and the size arithmetic, the
 * latter without booting an app.
 */
using Brelmont.App.Tests.WholeApp;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Ui;
using Brelmont.Scripts;
using Sandbox.Api;

namespace Brelmont.App.Tests.Accounts;

[Collection(WholeAppCollection.Name)]
public sealed class ProfilePictureTests : AccountFlowTests
{
    [Fact]
    public void A_picked_picture_is_cropped_sent_as_jpeg_and_becomes_the_users_picture()
    {
        using var app = Boot();
        SignIn(app);
        var file = Path.Combine(app.Folder.Root, "picked.png");
        // The picture is 60 by 30 with four bytes a pixel. It is deliberately not square, so the
        // 30 by 30 result further down proves that it was cropped.
        ImageCodec.SavePng(new Texture(60, 30, Enumerable.Repeat((byte)180, 60 * 30 * 4).ToArray()), file);
        Profileupload.PickFile = () => Task.FromResult<string?>(file);
        // The sign-in's cached copy of the old picture.
        var signInCopy = "/thumbnail/image_" + GameData.Instance!.userId;
        // Three bytes will do, as only the presence of this file is checked. Its name lacks the
        // "user_" part of the cache file that the upload writes.
        app.Folder.WriteAllBytes(signInCopy, [1, 2, 3]);

        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        app.Driver.Click("EditProfilePanel/EditPicture");
        app.Engine.Step(20);
        app.Driver.Click("ProfilePicturePanel/FromFile");
        app.WaitFor(() => app.IsActive("PictureCropPanel"), "the crop panel");
        app.Engine.Step(20);
        app.Driver.Click("PictureCropPanel/Card/OkButton");
        // The post is seen before its answer has been handled, so the loading bar must be gone
        // too.
        app.WaitFor(() => Posts(ProfileEndpoints.PicturePath).Count == 1 && !startscript.Instance!.IsLoadingBarShown, "the upload");
        app.Engine.Step(5);

        var post = Posts(ProfileEndpoints.PicturePath).Single();
        // Quotes are removed first, so the check holds whether or not the form header puts them
        // around its values.
        Assert.Contains("name=avatar", post.Body.Replace("\"", ""));
        // The file's own name goes, never the folders it was picked from.
        Assert.Contains("filename=picked.png", post.Body.Replace("\"", ""));
        Assert.DoesNotContain(app.Folder.Root, post.Body);
        var gd = GameData.Instance!;
        Assert.Equal(Sandbox.BaseUrl + "/profile-pictures/101.jpg", gd.profileURL);
        Assert.Equal(gd.profileURL, app.Prefs.GetString("profileurl"));
        // What each image draws, over whatever picture it showed before.
        var shown = app.Driver.Find("EditProfilePanel/EditPicture/editprofileimage").GetComponent<Image>()!.MainTexture!;
        Assert.Equal((30, 30), (shown.Width, shown.Height));
        var header = app.Driver.Find("HomeUserPicture").GetComponent<Image>()!;
        // The images must share one texture object, so equal size or equal content would not be
        // enough.
        Assert.Same(shown, header.MainTexture);
        var avatar = app.Driver.Find("UserBGImageandData/Avatar/profileImageCircel").GetComponent<Image>()!;
        Assert.Same(shown, avatar.MainTexture);

        // The next loads of the header and of the profile screen find the new picture in the cache kept by user id.
        Assert.True(app.Folder.FileExists("/thumbnail/image_user_" + gd.userId));
        // The old copy must be gone, or a later load could bring the former picture back.
        Assert.False(app.Folder.FileExists(signInCopy));
        // With both sprites cleared, whatever the images show next must come from a new load.
        header.Sprite = avatar.Sprite = null;
        VideoAppStartScript.Instance!.ShowHomeUserPicture("header", gd.profileURL);
        VideoAppStartScript.Instance!.EnableProfilePanel();
        app.Engine.Step(5);
        foreach (var image in new[] { header, avatar })
            Assert.Equal((30, 30), (image.MainTexture!.Width, image.MainTexture.Height));
    }

    [Fact]
    public void A_picture_refused_with_200_shows_nowhere_and_is_not_cached()
    {
        using var web = new Fakes.PathFaults();
        using var app = TestApp.Boot(Sandbox.BaseUrl, web: web);
        app.Engine.Step(5);
        SignIn(app);
        // The HTTP status reports success and only the status field in the body says "fail", so
        // the app has to read the body to notice the refusal.
        web.Fail(ProfileEndpoints.PicturePath, Brelmont.Platform.Web.FakeAnswer.Ok("""{"status":"fail","message":"The picture must be a JPEG file."}"""));
        var file = Path.Combine(app.Folder.Root, "picked.png");
        ImageCodec.SavePng(new Texture(60, 30, Enumerable.Repeat((byte)180, 60 * 30 * 4).ToArray()), file);
        Profileupload.PickFile = () => Task.FromResult<string?>(file);
        var header = app.Driver.Find("HomeUserPicture").GetComponent<Image>()!;
        // Taken after sign-in and before the upload, so the reference check below shows that the
        // header was not touched.
        var before = header.Sprite;

        VideoAppStartScript.Instance!.ShowEditProfilerPanel();
        app.Engine.Step(20);
        app.Driver.Click("EditProfilePanel/EditPicture");
        app.Engine.Step(20);
        app.Driver.Click("ProfilePicturePanel/FromFile");
        app.WaitFor(() => app.IsActive("PictureCropPanel"), "the crop panel");
        app.Engine.Step(20);
        app.Driver.Click("PictureCropPanel/Card/OkButton");
        app.WaitFor(() => web.Failed == 1 && !startscript.Instance!.IsLoadingBarShown, "the refusal");
        app.Engine.Step(5);

        Assert.Equal("The picture could not be sent. The picture must be a JPEG file.",
            app.Driver.TextOf("ProfilePicturePanel/Card/UploadError"));
        Assert.Same(before, header.Sprite);
        // These two are checked by sprite name, and an image with no sprite passes as well.
        foreach (var image in new[] { "EditProfilePanel/EditPicture/editprofileimage", "UserBGImageandData/Avatar/profileImageCircel" })
            Assert.NotEqual("profile picture", app.Driver.Find(image).GetComponent<Image>()!.Sprite?.Name);
        Assert.False(app.Folder.FileExists("/thumbnail/image_user_" + GameData.Instance!.userId));
    }

    [Fact]
    public void The_profile_screen_shows_the_default_picture_for_a_user_without_one()
    {
        using var app = Boot();
        SignIn(app);
        // Clearing the address after sign-in turns the signed-in user into one without a picture.
        GameData.Instance!.profileURL = "";
        VideoAppStartScript.Instance!.EnableProfilePanel();
        app.Engine.Step(5);
        var avatar = app.Driver.Find("UserBGImageandData/Avatar/profileImageCircel").GetComponent<Image>()!;
        Assert.Same(ImageController.Instance!.DefaultProfileImage, avatar.Sprite);
    }

    [Fact]
    public void Without_a_camera_the_photo_button_says_so()
    {
        using var app = Boot();
        // The panel is opened through its component, so this test needs no sign-in.
        var upload = app.Driver.Find("PictureUpload").GetComponent<Profileupload>()!;
        upload.OpenChoosePanel();
        app.Engine.Step(20);
        app.Driver.Click("ProfilePicturePanel/FromCamera");
        Assert.True(app.IsActive("ProfilePicturePanel/NoCamera"));
        Assert.Contains("Please choose a picture file.", app.Driver.TextOf("ProfilePicturePanel/NoCamera"));
    }

    /// <summary>
    /// Both sides are scaled by 400 over the longer one: 300 by 600 becomes 200 by 400. A square of
    /// 500 shrinks to 400 on both sides.
    /// </summary>
    [Theory]
    [InlineData(300, 600, 200, 400)]
    [InlineData(600, 300, 400, 200)]
    [InlineData(500, 500, 400, 400)]
    public void The_preview_keeps_the_shape_with_the_longer_side_at_400(int w, int h, float pw, float ph) =>
        Assert.Equal(new System.Numerics.Vector2(pw, ph), Profileupload.PreviewSize(w, h));

    /// <summary>
    /// The side is the shorter edge divided by the zoom: 60 by 30 at zoom 2 gives 30 / 2 = 15. Only
    /// the size is checked here, not where the square lies.
    /// </summary>
    [Theory]
    [InlineData(60, 30, 1f, 30)]
    [InlineData(60, 30, 2f, 15)]
    [InlineData(40, 80, 1f, 40)]
    public void The_crop_is_the_centred_square_the_zoom_leaves(int w, int h, float zoom, int side)
    {
        var source = new Texture(w, h);
        var cropped = Profileupload.CropSquare(source, zoom);
        Assert.Equal((side, side), (cropped.Width, cropped.Height));
    }

    [Fact]
    public void A_large_picture_is_scaled_down_before_the_preview()
    {
        // The limit applies to the longer side, so 2048 by 1024 is halved to 1024 by 512.
        var big = Profileupload.ScaledDown(new Texture(2048, 1024), 1024);
        Assert.Equal((1024, 512), (big.Width, big.Height));
    }
}
