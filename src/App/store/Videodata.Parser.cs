using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>Writing course records into the store by the index rule and filing them into home rows.</summary>
public sealed partial class Videodata
{
    // Course id to its position in tempList, kept while tempList is filled.
    private readonly Dictionary<string, int> _tempIndex = new();

    /// <summary>
    /// Reads record j of bucket element i of an answer's "videos" into the store and files it into the
    /// bucket's home row.
    /// </summary>
    public void SetHomeTilesData(JNode jsonNode, int i, int j, string vidoeType, bool pageFlag) =>
        SetHomeTilesData(jsonNode["videos"][i][vidoeType][j], vidoeType, pageFlag);

    /// <summary>The same for a record already found; loops over a bucket walk its array once.</summary>
    internal void SetHomeTilesData(JNode courseRecord, string vidoeType, bool pageFlag)
    {
        try
        {
            CourseRecord record;
            if (courseRecord.ReadAhead is CourseReadAhead ahead)
            {
                record = ahead.Course;
                foreach (var text in ahead.Unreadable) Services.LogError(text);
            }
            else record = CourseRecord.Read(courseRecord, Services.FieldCipher, Services.LogError);
            if (pageFlag && !PagingScrollView_videoidList.Contains(record.Id)) PagingScrollView_videoidList.Add(record.Id);
            var index = WriteCourse(record);
            if (HomeRows.ForBucket(vidoeType) is not { } row) return;
            if (firstHomePanelFlag) BuildTileOnce(row, index, record.Id);
            SetRowCount(row, RowCount(row) + 1);
            var ids = RowIds(row);
            if (_filing == null) { if (!ids.Contains(record.Id)) ids.Add(record.Id); }
            else if (Members(row).Add(record.Id)) ids.Add(record.Id);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    // While a whole answer is filed, the rows' ids are also kept as sets, so filing stays linear. A set
    // whose list changed size meanwhile is taken again from the list.
    private Dictionary<HomeRow, HashSet<string>>? _filing;

    private HashSet<string> Members(HomeRow row)
    {
        var ids = RowIds(row);
        if (!_filing!.TryGetValue(row, out var set) || set.Count != ids.Count)
            _filing[row] = set = new HashSet<string>(ids, StringComparer.Ordinal);
        return set;
    }

    /// <summary>A second first load finds the tiles of the first; a course gets one tile per row.</summary>
    private void BuildTileOnce(HomeRow row, int index, string id)
    {
        var shell = Shell;
        if (shell?.TileContainer(row) is not { } container) return;
        if (HasChildNamed(container, id)) return;
        shell.setHomePanelData(index, container);
    }

    internal static bool HasChildNamed(SceneObject container, string name)
    {
        foreach (var child in container.Children)
            if (child.Name == name && !child.IsPendingDestroy) return true;
        return false;
    }

    /// <summary>
    /// The index rule: a known id is overwritten in place, a new id is appended to every column. The
    /// cache lists keep the newest text of a course. Returns the course's index.
    /// </summary>
    public int WriteCourse(CourseRecord r)
    {
        var i = IndexOfCourse(r.Id);
        if (i < 0)
        {
            NoteCourseRow(r.Id, videoid_List.Count);
            videoCount++;
            HomeAPINodeDataList.Add(r.Json);
            AddToTempList(r.Id, r.Json);
        }
        else
        {
            if (i < HomeAPINodeDataList.Count) HomeAPINodeDataList[i] = r.Json;
            if (_tempIndex.TryGetValue(r.Id, out var t))
            {
                tempList[t] = r.Json;
                _mergeListWrite = 0;
            }
        }

        Put(videoid_List, i, r.Id);
        Put(videocourtesyText_List, i, r.Courtesy);
        Put(videocertificate_name_List, i, r.CertificateName);
        Put(videoName_List, i, r.Name);
        Put(videoCategory_List, i, r.Category);
        Put(CataegoryArray_List, i, r.CategoryArray);
        Put(videoCategoryID_List, i, r.CategoryId);
        Put(videoUrl_List, i, r.Url);
        Put(videoUrl720_List, i, r.Url720);
        Put(videoUrl1080_List, i, r.Url1080);
        Put(videothumbnailUrl_List, i, r.Thumbnail);
        Put(videoDuration_List, i, r.Duration);
        Put(videoViews_List, i, r.Views);
        Put(videoExpiryDate_List, i, r.ExpiryDate);
        Put(hasQuiz_List, i, r.HasQuiz);
        Put(isFavourite_List, i, r.IsFavourite);
        Put(isrecomended_List, i, r.IsRecommended);
        Put(isAssigned_List, i, r.IsAssigned);
        Put(isLearningPathway_List, i, r.IsLearningPathway);
        Put(isRequested_List, i, r.IsRequested);
        Put(isUnderReview_List, i, r.State);
        Put(isCertificateApplicable_List, i, r.IsCertificateApplicable);
        Put(isnewUpload_List, i, r.IsNewUpload);
        Put(istrending_List, i, r.IsTrending);
        Put(VideoStatus_List, i, r.Status);
        Put(VideoDescription_List, i, r.Description);
        Put(videoSubtitleLanguages_List, i, r.SubtitleLanguages);
        videoSubtitleLanguagesURLs_List.Put(i, r.SubtitleUrlsJson);
        Put(videoSubtitlesPresent_List, i, r.SubtitlesPresent);
        Put(videoIsSubtitlesOn_List, i, r.SubtitlesOn);
        Put(VideoSubtitlesCurrentSelectedLanguage_List, i, r.SubtitleLanguage);
        Put(courseaccessType_List, i, r.AccessType);
        Put(ReleventOpinion_List, i, r.FeedbackUsers);
        Put(videotype_List, i, r.Type);
        Put(completionPercentage_List, i, r.CompletionPercentage);
        Put(VideoPoints_List, i, r.Points);
        Put(VideoLastPlayedFrameList, i, r.LastFrame);
        Put(videocompletedOn_List, i, r.CompletedOn);
        Put(videouserViews_List, i, r.UserViews);
        Put(AssignedOn_List, i, r.AssignedOn);
        Put(VideoSpentTime_List, i, r.WatchTime);
        Put(isRelevant_List, i, r.IsRelevant);
        Put(RevelentPercentage_List, i, r.UsefulPercentage);
        QuizData_Dict.Keep(r.Id, r.QuizJson);
        return i < 0 ? videoid_List.Count - 1 : i;
    }

    private static void Put<T>(List<T> column, int index, T value)
    {
        if (index < 0) column.Add(value);
        else column[index] = value;
    }

    /// <summary>Adds a record to the merge list; a course already in it keeps its place and takes the newer text.</summary>
    private void AddToTempList(string id, string json) => AddToTempList(id, JsonSlice.OfText(json));

    private void AddToTempList(string id, JsonSlice json)
    {
        _mergeListWrite = 0;
        if (_tempIndex.TryGetValue(id, out var at))
        {
            tempList[at] = json;
            return;
        }
        _tempIndex[id] = tempList.Count;
        tempList.Add(json);
    }

    private void ClearTempList()
    {
        _mergeListWrite = 0;
        tempList.Clear();
        _tempIndex.Clear();
    }
}
