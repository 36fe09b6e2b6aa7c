/*
 * Builds one course tile in code from a single row of the store's parallel lists: a tappable
 * background, a plain coloured thumbnail, two text lines and two status bars. Build creates the
 * objects and passes both texts to Label, the second one worded by StatusLine. The order in which
 * it creates the children is part of the contract, because tile refreshes find the status bars by
 * child index.
 */
using Brelmont.Engine.Drawing;
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>A plain tile of the same-category list: thumbnail colour, title and status line, named by course id.</summary>
public static class CoursePageTiles
{
    /// <summary>
    /// The row indexes several store lists at once, so it must be a current, non-negative index; -1
    /// from a failed lookup throws at the first read.
    /// </summary>
    public static SceneObject Build(Videodata vd, int row, SceneObject container, Action open)
    {
        var tile = new SceneObject(vd.videoid_List[row], container);
        tile.Rect.SizeDelta = new Vector2(984, 200);
        var bg = tile.AddComponent<Image>();
        bg.Color = new Color32(255, 255, 255, 255);
        bg.Radius = 24;
        tile.AddComponent<Button>().OnClick.AddListener(open);

        var thumb = new SceneObject("Thumbnail", tile);
        thumb.Rect.AnchorMin = new Vector2(0, 0.5f);
        thumb.Rect.AnchorMax = new Vector2(0, 0.5f);
        thumb.Rect.Pivot = new Vector2(0, 0.5f);
        thumb.Rect.AnchoredPosition = new Vector2(24, 0);
        thumb.Rect.SizeDelta = new Vector2(270, 152);
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.Color = new Color32(243, 173, 28, 255);
        thumbImage.Radius = 16;
        thumbImage.RaycastTarget = false;

        Label(tile, "Title", vd.videoName_List[row], 36, new Color32(30, 30, 30, 255), 40, true);
        Label(tile, "Line", StatusLine(vd.VideoStatus_List[row]) + "  ·  " + vd.videoDuration_List[row], 30,
            new Color32(119, 119, 119, 255), -50, false);
        // Children 5 and 6 are the status bars of a list tile (without and with a certificate): the status
        // picture is their first child, where every tile refresh looks for it.
        new SceneObject("Spare3", tile).SetActive(false);
        // Thumbnail, title and line are children 0 to 2 and the two inactive spares take 3 and 4,
        // which puts the bars at 5 and 6. A child added before this point would shift both.
        new SceneObject("Spare4", tile).SetActive(false);
        var withCertificate = vd.isCertificateApplicable_List[row] == "1";
        foreach (var name in new[] { "StatusBar", "StatusBarCertificate" })
        {
            var bar = new SceneObject(name, tile);
            bar.Rect.AnchorMin = bar.Rect.AnchorMax = new Vector2(0, 1);
            bar.Rect.Pivot = new Vector2(0, 1);
            bar.Rect.AnchoredPosition = new Vector2(36, -36);
            bar.Rect.SizeDelta = new Vector2(56, 56);
            // One bar shows and the other stays hidden; a certificate value other than "1" counts
            // as without.
            bar.SetActive(name == "StatusBar" ? !withCertificate : withCertificate);
            var icon = new SceneObject("StatusIcon", bar);
            icon.Rect.AnchorMin = Vector2.Zero;
            icon.Rect.AnchorMax = Vector2.One;
            icon.Rect.SizeDelta = Vector2.Zero;
            var image = icon.AddComponent<Image>();
            image.RaycastTarget = false;
            var sprites = VideoAppStartScript.Instance?.VideoStatusSprite;
            // Status 7 shares the picture of 6. Text that is no number gives -1, which the range
            // check below turns into no picture.
            var s = int.TryParse(vd.VideoStatus_List[row], out var v) ? (v == 7 ? 6 : v) : -1;
            if (sprites != null && s >= 0 && s < sprites.Count) image.Sprite = sprites[s];
        }
        return tile;
    }

    private static void Label(SceneObject tile, string name, string content, int size, Color32 colour, float y, bool bold)
    {
        var obj = new SceneObject(name, tile);
        obj.Rect.AnchorMin = new Vector2(0, 0.5f);
        obj.Rect.AnchorMax = new Vector2(1, 0.5f);
        // The left edge is 24 + 270 + 24 = 318, just clear of the thumbnail. Anchored at
        // mid-height, y is the line's centre: 40 spans 0 to 80 above the middle, -50 spans 10 to
        // 90 below it.
        obj.Rect.OffsetMin = new Vector2(318, y - 40);
        obj.Rect.OffsetMax = new Vector2(-24, y + 40);
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Bold = bold;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
    }

    /// <summary>
    /// "2" has no entry of its own and reads "Not started", as does a status outside the list.
    /// </summary>
    public static string StatusLine(string status) => status switch
    {
        "0" => "Locked",
        "1" => "Assigned",
        "3" => "In progress",
        "4" => "Expired",
        "5" => "Quiz pending",
        "6" or "7" => "Completed",
        _ => "Not started",
    };
}
