using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

/// <summary>
/// The paging state of one list, carried by the list's scroll view: where the last page started and
/// whether another page may be asked for. The paged list view closes it; the loader's answer opens it.
/// </summary>
public sealed class UpdateInfinteScrollVariable : Behaviour, IPagingState
{
    public int index { get; set; }
    public bool GetDataFlag { get; set; } = true;
    public int recommendedindex { get; set; }
    public bool RecommendedGetDataFlag { get; set; } = true;
    public bool VerticalscrollBool = true;
    public int verticalScrollIndex;

    /// <summary>The paged list view of the same list.</summary>
    public PagingScrollView? thePagingScrollView;

    /// <summary>Back to the first page, open.</summary>
    public void ResetToFirstPage()
    {
        index = 0;
        GetDataFlag = true;
        recommendedindex = 0;
        RecommendedGetDataFlag = true;
        verticalScrollIndex = 0;
        VerticalscrollBool = true;
    }
}
