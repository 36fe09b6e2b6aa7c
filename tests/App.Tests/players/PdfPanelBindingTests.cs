using Brelmont.App.Tests.Fakes;
using Brelmont.App.Tests.WholeApp;
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Players;

[Collection(WholeAppCollection.Name)]
public sealed class PdfPanelBindingTests
{
    [Fact]
    public void The_main_screen_finds_the_page_view_of_the_pdf_panel()
    {
        // The reference is optional for scenes without a page view, so a miss would fail silently: the
        // panel would open grey and no document would ever be requested.
        using var app = TestApp.Boot(web: new ScriptedWebClient());
        var view = VideoAppStartScript.Instance!.PdfCourseView;
        Assert.NotNull(view);
        Assert.Same(VideoAppStartScript.Instance.PDFViewerPanel, view!.SceneObject.Parent);
    }
}
