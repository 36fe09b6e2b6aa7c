using Brelmont.Engine.Scene;

namespace Brelmont.Scripts;

public partial class VideoAppStartScript
{
    /// <summary>A later page of an open section: its tiles go after the ones already shown.</summary>
    partial void AppendSectionListPage(List<string> ids, SceneObject content)
    {
        var vd = Videodata.Instance;
        if (vd == null) return;
        foreach (var id in ids.ToList()) SetCategoryList(vd.IndexOfCourse(id), content);
    }
}
