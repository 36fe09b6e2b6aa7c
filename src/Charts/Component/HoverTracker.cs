namespace Plotvane;

/// <summary>What a chart kind does for the hover logic.</summary>
public interface IHoverTarget
{
    int FindCategory();
    int FindSeries();
    void HighlightCurrentItem();
    void UnhighlightCurrentItem();
    void ShowTooltip();
    void HideTooltip();
}

/// <summary>
/// Follows the item under the pointer: the highlight follows the category; a shared tooltip is refilled when
/// the category changes, a per-item one when the category or the series changes.
/// </summary>
public sealed class HoverTracker
{
    private readonly IHoverTarget _target;

    public HoverTracker(IHoverTarget target) => _target = target;

    public int currCate { get; set; } = -1;
    public int currSeries { get; set; } = -1;

    /// <summary>One tracking step, after the pointer position was refreshed.</summary>
    public void Track(bool share)
    {
        int a = _target.FindCategory();
        if (share)
        {
            if (a == currCate) return;
            MoveTo(a);
            if (a < 0) _target.HideTooltip();
            else _target.ShowTooltip();
            return;
        }

        if (a == currCate)
        {
            if (a < 0) return;
            int b = _target.FindSeries();
            if (b == currSeries) return;
            currSeries = b;
            if (b >= 0) _target.ShowTooltip();
            else _target.HideTooltip();
            return;
        }

        MoveTo(a);
        if (a < 0)
        {
            _target.HideTooltip();
            return;
        }
        currSeries = _target.FindSeries();
        if (currSeries >= 0) _target.ShowTooltip();
        else _target.HideTooltip();
    }

    /// <summary>The pointer left the chart: drop the highlight and the tooltip.</summary>
    public void Leave()
    {
        if (currCate >= 0) _target.UnhighlightCurrentItem();
        currCate = -1;
        _target.HideTooltip();
    }

    private void MoveTo(int a)
    {
        if (currCate >= 0) _target.UnhighlightCurrentItem();
        currCate = a;
        if (a >= 0) _target.HighlightCurrentItem();
    }
}
