using Brelmont.Engine.Scene;
using Brelmont.Platform.Json;

namespace Brelmont.Scripts;

/// <summary>The watch-time answer: the bars, the tooltips' lists, the period caption and the score cards.</summary>
public partial class VideoAppStartScript
{
    /// <summary>Whole seconds of bar i of the last watch-time answer; the bar and line tooltips read them.</summary>
    public List<int> watchtimedata = new();

    /// <summary>Hover tag of bar i of the last watch-time answer.</summary>
    public List<string> watchtimedate = new();

    public void SetProfileWatchTimeData(string data)
    {
        try
        {
            var profile = ReadProfileData(data);
            watchtimedata.Clear();
            watchtimedate.Clear();
            var kind = DashboardKind;
            if (kind == DashboardUserKind.NoPathway)
            {
                SetProfileWatchTimeDataNonThUsers(data);
                return;
            }
            SetProfileCategoryDropDown(data);
            var bars = WatchTimeBars.Read(profile["watchtimechart"], watchtimedata, watchtimedate);
            ShowWatchTimeBars(bars);
            if (kind == DashboardUserKind.PathwayFullAccess) SetTotalWatchTime(profile);
            SetPeriodCaption(profile, kind);
            FillScoreCards(profile, kind, "LearningPathwayVideo");
        }
        catch (Exception e)
        {
            DashboardAnswerNotRead(e);
        }
        finally
        {
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
        }
    }

    public void SetProfileWatchTimeDataNonThUsers(string data)
    {
        try
        {
            SetProfileCategoryDropDown(data);
            watchtimedata.Clear();
            watchtimedate.Clear();
            var profile = ReadProfileData(data);
            var bars = WatchTimeBars.Read(profile["watchtimechart"], watchtimedata, watchtimedate);
            SetPeriodCaption(profile, DashboardUserKind.NoPathway);
            ShowWatchTimeBars(bars);
            SetCounterRows(profile);
        }
        catch (Exception e)
        {
            DashboardAnswerNotRead(e);
        }
        finally
        {
            (_sc ?? startscript.Instance)?.DeactivateLoadingBar();
        }
    }

    private void ShowWatchTimeBars(WatchTimeBars bars)
    {
        if (bars.HasData)
        {
            watchTimeNoData?.SetActive(false);
            watchTimeChart?.SetActive(true);
            (_pc ?? PieChart.Instance)?.CreateBarChart(bars.Labels, bars.Minutes);
            return;
        }
        watchTimeNoData?.SetActive(true);
        watchTimeChart?.SetActive(false);
    }

    /// <summary>Child 3 of the watch-time tab's parts shows the answer's period as received.</summary>
    private void SetPeriodCaption(JNode profile, DashboardUserKind kind)
    {
        var watch = TabParts(kind, TabContents(kind)[1]);
        ScoreText.SetText(watch.GetChild(3), ScoreText.Read(profile, "ChartTime"));
    }
}
