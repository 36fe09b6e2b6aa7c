using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The course record of a notification: written into the store, its category noted, its picture fetched.</summary>
public sealed partial class Videodata
{
    /// <summary>
    /// Writes the record by the index rule; a category id the store does not know is added with its
    /// name, and the thumbnail is fetched into the image cache at once. No home row changes.
    /// </summary>
    /// <returns>The course id.</returns>
    public string WriteNotificationCourse(JNode record)
    {
        var course = CourseRecord.Read(record, Services.FieldCipher, Services.LogError);
        WriteCourse(course);
        if (!categoryid_List.Contains(course.CategoryId))
        {
            categoryid_List.Add(course.CategoryId);
            categories_List.Add(course.Category);
        }
        if (ImageController.Instance is { } images)
            images.StartCoroutine(images.DownloadImage(ImageController.CachePath(course.Id), course.Thumbnail));
        return course.Id;
    }

    /// <summary>Opens a course notification parked before the session counted as signed in.</summary>
    partial void OpenPendingNotificationCourse()
    {
        try
        {
            var nm = NotificationManager.Instance;
            if (nm == null || nm.videoNotiicationid == "") return;
            nm.CreateNotificationData(nm.videoNotiicationid, nm.parkedNotificationId);
            nm.videoNotiicationid = "";
            nm.parkedNotificationId = "";
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }
}
