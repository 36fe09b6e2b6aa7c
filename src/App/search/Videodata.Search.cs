/*
 * Puts the courses of a search answer into the store and shows store rows as result tiles. The
 * store is a set of parallel lists, so one row number i picks the same course in each of them, and
 * a course has to be written before a tile for its row is asked for. SetHomeSearchDataCategoryList
 * either hands the course id to a recycled list or makes a tile and has FillSearchTile write it.
 * FillSearchTile fixes what a tap will do, and TapSearchTile carries it out. The tile and list
 * methods log their exceptions, while WriteSearchCourse lets them reach its caller.
 */
using System.Globalization;
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>Search answers in the course store, and the result tiles built from the store's rows.</summary>
public sealed partial class Videodata
{
    /// <summary>The local time the days-remaining count is taken from; a fixed time in tests.</summary>
    [NonSerialized] public Func<DateTime> SearchNow = () => DateTime.Now;

    /// <summary>
    /// Writes one course record of a search answer by the index rule and returns its row. A course new
    /// to the store is also noted as found by search. A bad whole number throws and writes nothing.
    /// </summary>
    public int WriteSearchCourse(JNode courseRecord)
    {
        var record = CourseRecord.Read(courseRecord, Services.FieldCipher, Services.LogError);
        // Asked before the write, because once WriteCourse has stored the id the lookup would find
        // it and the course would not be noted as new.
        var isNew = IndexOfCourse(record.Id) < 0;
        var row = WriteCourse(record);
        if (isNew) newsearchVideoID_List.Add(record.Id);
        return row;
    }

    /// <summary>Builds the result tile of course row i under the container; j, the answer position, is not used.</summary>
    public void SetHomeSearchDataCategoryList(int i, SceneObject ParentPanel, int j)
    {
        try
        {
            // The throw lands in this method's own catch, so a bad row is logged and gives no
            // tile; with 5 courses, i = 5 is already out of range.
            if (i < 0 || i >= videoid_List.Count) throw new ArgumentOutOfRangeException(nameof(i), "course not in the store");
            // Passed over without a log entry, unlike a bad row. FillSearchTile later parses this
            // same status as a whole number.
            if (SearchTileRules.IsMissingStatus(VideoStatus_List[i])) return;
            var vsc = _VSc ?? VideoAppStartScript.Instance ?? throw new InvalidOperationException("no main screen");
            var template = vsc.VerticalTileTemplate ?? throw new InvalidOperationException("no list tile template");
            var id = videoid_List[i];
            // A recycled list takes only the id, and no tile is made here. The template check
            // above still applies to it.
            if (vsc.RecycledTiles(ParentPanel) is { } recycled)
            {
                recycled.Add(id);
                return;
            }
            var tile = SceneObject.Instantiate(template, ParentPanel);
            tile.SetActive(true);
            tile.Rect.LocalScale = Vector2.One;
            tile.Rect.SizeDelta = new Vector2(0, 300);
            // The text boxes get their width from the list's layout; the fitting below measures against it.
            Brelmont.Engine.Runtime.EngineCore.Current?.UpdateLayoutIfDirty();
            FillSearchTile(tile, i, ParentPanel);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Writes course row i into a result tile, a new one or one the recycled result list reuses.</summary>
    internal void FillSearchTile(SceneObject tile, int i, SceneObject ParentPanel)
    {
        // A failure at any step is logged and leaves the tile as far as it had been written, so
        // the order of the steps below matters.
        try
        {
            var vsc = _VSc ?? VideoAppStartScript.Instance ?? throw new InvalidOperationException("no main screen");
            var id = videoid_List[i];
            tile.Name = id;
            // Parts are found by child position: 0 picture, 1 name button, 3 description, 5 and 6
            // the two button bars, 11 full-name panel. Reordering the template's children breaks
            // this method.
            var picture = tile.GetChild(0);
            var thumbnail = picture.GetComponent<Image>();
            SetTileText(picture.Child("Duration/Text"), videoDuration_List[i]);
            // Both marks go off until the course type is read further down; if a parse in between
            // throws, a reused tile does not keep the marks of its earlier course.
            picture.GetChild(1).SetActive(false);
            picture.GetChild(2).SetActive(false);

            var nameButton = tile.GetChild(1);
            vsc.SetCategoryNameOnVideoTiles(nameButton.Child("CategoryHolder/Category"), i, false);
            if (tile.GetChild(3).GetComponent<Text>() is { } description)
                description.Content = CheckStringFit(VideoDescription_List[i], description);

            var days = SearchTileRules.DaysRemaining(videoExpiryDate_List[i], SearchNow());
            // Accepts a leading sign but no spaces: "-1" parses, while " 2" or an empty text
            // throws and ends the fill.
            var status = int.Parse(VideoStatus_List[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

            var tileTap = tile.GetComponent<Button>() ?? throw new InvalidOperationException("the tile is not a button");
            var nameTap = nameButton.GetComponent<Button>();
            var namePanel = tile.GetChild(11).GetComponent<Button>();
            // A reused tile still carries the listeners of its earlier course. Without this
            // clearing, one tap would act for both courses.
            tileTap.OnClick.RemoveAllListeners();
            nameTap?.OnClick.RemoveAllListeners();
            namePanel?.OnClick.RemoveAllListeners();

            var name = videoName_List[i];
            var longName = SearchTileRules.NameOpensFullPanel(name);
            if (nameTap != null)
            {
                nameTap.Interactable = longName;
                if (longName)
                {
                    // The listeners hold the row number and look up id and name when tapped, so
                    // they rely on rows keeping their place in the lists.
                    nameTap.OnClick.AddListener(() => vsc.EnableVideoNamePanelForListTile(ParentPanel, videoid_List[i], videoName_List[i]));
                    namePanel?.OnClick.AddListener(() => vsc.DisableVideoNamePanelForListTile(ParentPanel, videoid_List[i]));
                }
            }
            if (nameButton.GetChild(0).GetComponent<Text>() is { } nameText) nameText.Content = CheckStringFit(name, nameText);

            var type = videotype_List[i];
            // Type "2" shows children 0 and 1, type "3" shows child 2 alone, and any other type
            // shows child 0 alone.
            picture.GetChild(0).SetActive(type != "3");
            picture.GetChild(1).SetActive(type == "2");
            picture.GetChild(2).SetActive(type == "3");

            SceneObject favourite, badge;
            // One bar is shown and the other hidden. The favourite button is child 2 in the
            // certificate bar but child 1 in the plain one; the badge is child 0 in both.
            if (isCertificateApplicable_List[i] == "1")
            {
                var bar = tile.GetChild(6);
                bar.SetActive(true);
                tile.GetChild(5).SetActive(false);
                bar.GetChild(3).SetActive(false);
                favourite = bar.GetChild(2);
                badge = bar.GetChild(0);
                vsc.DownloadcertificateButtonObj = bar.GetChild(1);
                vsc.SetDownloadCertificateButtonData(id, i, bar.GetChild(1), bar.GetChild(3));
            }
            else
            {
                var bar = tile.GetChild(5);
                tile.GetChild(6).SetActive(false);
                bar.SetActive(true);
                favourite = bar.GetChild(1);
                badge = bar.GetChild(0);
            }
            // These main-screen fields hold one tile's objects at a time, and each fill overwrites
            // them.
            vsc.FavouriteButtonObj = favourite;
            vsc.StatusButtonObj = badge;

            var favTap = favourite.GetComponent<Button>();
            favTap?.OnClick.RemoveAllListeners();
            // Two sprites are needed, since index 0 or 1 is read; with fewer the picture stays as
            // it is. The comparison is exact, so "True" counts as not favourite.
            if (favourite.GetComponent<Image>() is { } heart && vsc.FavouriteSprite.Length > 1)
                heart.Sprite = vsc.FavouriteSprite[isFavourite_List[i] == "true" ? 1 : 0];
            favTap?.OnClick.AddListener(() => vsc.SavefavoriteVideo(videoid_List[i]));

            // Both the course and the user must have access type 1. The course value is parsed
            // first, so a malformed one throws whatever the user's type.
            var restricted = int.Parse(courseaccessType_List[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) == 1
                             && vsc.userAccessType == 1;
            var sprites = vsc.VideoStatusSprite;
            var (icon, tap) = SearchTileRules.ForStatus(status, restricted, isRequested_List[i] == "true",
                isLearningPathway_List[i] == "true", sprites.Count, ViewDemoScript.ISDemoUser);
            // With 5 sprites, icon -1 gives restrictImage, 4 the last sprite, and 5 throws, which
            // leaves the tile without a tap because its listener is added afterwards.
            if (badge.GetComponent<Image>() is { } badgeImage)
                badgeImage.Sprite = icon < 0 ? vsc.restrictImage : icon < sprites.Count ? sprites[icon]
                    : throw new IndexOutOfRangeException("no badge picture for status " + status);
            badge.SetActive(true);
            // The kind of tap is settled now and only the id is read later, so a changed status
            // needs a new fill to change what the tap does.
            tileTap.OnClick.AddListener(() => TapSearchTile(tap, videoid_List[i]));

            var views = HomeTileRules.ViewCount(videoViews_List[i]);
            vsc.SetCouresViewsandDaysRemaining(views, days, status, tile);

            if (thumbnail != null && ImageController.Instance is { } images)
            {
                // A reused tile shows no picture of the course it showed before.
                thumbnail.Sprite = images.DefaultVideoImage;
                images.DownloadOrLoadImage(ImageController.CachePath(id), thumbnail, videothumbnailUrl_List[i], images.DefaultVideoImage);
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void TapSearchTile(SearchTileTap tap, string id)
    {
        try
        {
            var vsc = _VSc ?? VideoAppStartScript.Instance;
            switch (tap)
            {
                case SearchTileTap.RestrictedPopup: vsc?.OpenRestricCourseAccessPopup(); break;
                case SearchTileTap.UnlockPopup: vsc?.EnableUnlockVideoPopup(id); break;
                case SearchTileTap.ReassignPopup: vsc?.EnableExpireVideoPopup(id); break;
                case SearchTileTap.QuizStart: QuizControllerScript.Instance?.EnableQuizStartPanel(id); break;
                case SearchTileTap.ContactPopup: ViewDemoScript.Instance?.EnableContactPopup(); break;
                // Any tap kind not named above opens the course through the category list.
                default: populateOtherCategoryVideoList(id); break;
            }
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Shows, in the home rows, only the tiles of the courses of the last search page.</summary>
    public void UpdateHomeVideoDataOnSearch()
    {
        try
        {
            var vsc = _VSc ?? VideoAppStartScript.Instance;
            // Without a main screen there are no rows to go through, and the loading bar is still
            // hidden.
            var rows = vsc == null ? [] : new[] { vsc.MyAssaignedVideoContent, vsc.NewUploadVideoContent, vsc.TrendingVideoContent, vsc.FavouriteVideoContent, vsc.RequestedVideoContent };
            foreach (var row in rows)
            {
                if (row == null) continue;
                // Tiles are matched by name, which must be the course id. Each is switched on or
                // off, so a later search brings back tiles an earlier one hid.
                foreach (var tile in row.Children) tile.SetActive(searchVideoID_List.Contains(tile.Name));
            }
            HideLoadingBar();
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    /// <summary>Shows every tile of the course list screen.</summary>
    public void EnableAllDataInsideVideoListContent()
    {
        try
        {
            var vsc = _VSc ?? VideoAppStartScript.Instance;
            if (vsc?.VideoListContent is not { } list) return;
            // A recycled list shows every tile it placed; its pooled tiles stay hidden.
            if (vsc.RecycledTiles(list) != null) return;
            foreach (var tile in list.Children) tile.SetActive(true);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private static void SetTileText(SceneObject obj, string text)
    {
        if (obj.GetComponent<Text>() is { } t) t.Content = text;
    }
}
