using System.Globalization;
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>The watch-time tab's period buttons and its back and forward arrows.</summary>
public partial class VideoAppStartScript
{
    /// <summary>How many periods the chart is paged back from the current one; lives for the whole run.</summary>
    public static int BarChartSteps;

    /// <summary>The date the watch-time anchor is formatted from.</summary>
    public DateTime CurrentTime;

    public static readonly Color32 PeriodSelectedGeneral = new(0, 112, 192, 255);
    public static readonly Color32 PeriodSelectedClient = new(0x00, 0x70, 0xC0, 255);
    public static readonly Color32 PeriodIdle = new(228, 228, 228, 255);

    /// <summary>The handler of all three period buttons; the argument is the pressed button.</summary>
    public void GetBarChartFilter(SceneObject gameObject)
    {
        try
        {
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            var code = gameObject.GetChild(0).GetComponent<Text>()?.Content ?? "";
            vd.TimeFilter = code;
            if (!WatchTimePeriod.IsCode(code)) return;
            BarChartSteps = 0;
            BarchartNextButton?.SetActive(false);
            CurrentTime = DateTime.Now;
            vd.WatchTimeDate = WatchTimePeriod.Anchor(code, CurrentTime);
            ColourPeriodButton(gameObject, true);
            foreach (var other in new[] { WeekButton, MonthButton, YearButton })
                if (other != null && !ReferenceEquals(other, gameObject)) ColourPeriodButton(other, false);
            vd.GetWatchTimeFilterdata(CategoryLabelOfKind(), "Bar");
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    public void BarChartArrowButton() => PageWatchTime(-1);

    public void BarChartNextArrowButton() => PageWatchTime(1);

    /// <summary>The count moves first; the forward arrow shows only while paged back, so the chart never passes now.</summary>
    private void PageWatchTime(int direction)
    {
        try
        {
            BarChartSteps -= direction;
            var vd = _vd ?? Videodata.Instance ?? throw new InvalidOperationException("no course store");
            if (WatchTimePeriod.IsCode(vd.TimeFilter))
            {
                CurrentTime = WatchTimePeriod.Move(vd.TimeFilter, CurrentTime, direction);
                vd.WatchTimeDate = WatchTimePeriod.Anchor(vd.TimeFilter, CurrentTime);
                vd.GetWatchTimeFilterdata(CategoryLabelOfKind(), "Bar");
            }
            if (direction < 0 && BarChartSteps > 0) BarchartNextButton?.SetActive(true);
            if (direction > 0 && BarChartSteps == 0) BarchartNextButton?.SetActive(false);
        }
        catch (Exception e)
        {
            Services.LogError(e);
        }
    }

    private void ColourPeriodButton(SceneObject? button, bool selected)
    {
        if (button == null) return;
        var general = (_gd ?? GameData.Instance)?.isOrvaneVantoApp == true;
        if (button.GetComponent<Image>() is { } background)
            background.Color = selected ? (general ? PeriodSelectedGeneral : PeriodSelectedClient) : PeriodIdle;
        if (button.ChildCount > 0 && button.GetChild(0).GetComponent<Text>() is { } caption)
            caption.Color = selected ? SelectedTabCaption : TabCaption;
    }
}
