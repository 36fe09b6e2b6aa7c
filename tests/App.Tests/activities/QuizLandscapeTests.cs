/*
 * Checks the layout of the quiz in wide windows by comparing world rectangles of the real scene
 * objects. Each test sets the window size first, lets two frames lay the scene out, and then uses
 * StartWith to open a one-question quiz of the wanted kind. The first test looks at the question
 * panel for each media type, the second at the start and result panels. In these rectangles Y
 * grows downwards, so "above" means a smaller Y.
 */
using Brelmont.Engine.Drawing;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.App.Tests.Activities;

/// <summary>A quiz question in a wide window: its media beside the question and the answers, nothing below the fold.</summary>
[Collection(WholeAppCollection.Name)]
public sealed class QuizLandscapeTests : IDisposable
{
    private readonly QuizHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Long on purpose, so that the question takes several lines and tight space beside the media
    /// would show.
    /// </summary>
    private const string LongQuestion = "Watch the clip from the engine control room. Which reading does the watchkeeper check first when the alarm sounds?";

    /// <summary>
    /// Opens a quiz with one question; type "0" is a clip, "1" a picture, "2" plain text and "3"
    /// audio. A written question ignores the type in its JSON and is always text, so callers pass
    /// "2" with it.
    /// </summary>
    private void StartWith(string type, bool written)
    {
        var question = written
            ? """{"id":"1","question":"Q","is_descriptive":"true","Content":[{"text":"Describe the hand-over of the watch.","url":"","type":"2"}],"markes":"0","feedback":""}"""
            : """{"id":"1","question":"Q","Content":[{"text":"LONG","url":"https://media.test/m","type":"TYPE"}],"options":{"A":"Lube oil pressure","B":"Cooling water temperature","C":"Fuel rack position","D":"Shaft speed"},"correct_option":"Shaft speed","markes":"1"}"""
                .Replace("LONG", LongQuestion).Replace("TYPE", type);
        h.AddCourse("7", "5", """{"id":"q","name":"n","quizimgurl":"","totalquestions":"1","maxpoints":"1","totaltime":"5","gradeTopass":"0","questions":[""" + question + "]}");
        h.Quiz.EnableQuizStartPanel("7");
        h.Driver.Click("QuizStartPanel/StartButton");
        h.Seconds(0.6);
        // Clip and audio become ready only when told to, and each needs the question to be open
        // first: the fetch at index 0 doesn't exist before that.
        if (type == "0") h.Clip.CompletePrepare();
        if (type == "3") h.AudioFetches[0].Request.Complete(new Brelmont.Platform.Media.AudioClip("/tmp/clip.mp3", 30), "");
        h.Frames(3);
    }

    /// <summary>
    /// Two window sizes with four media types and one written question give 10 cases.
    /// </summary>
    public static TheoryData<int, int, string, bool> Windows()
    {
        var cases = new TheoryData<int, int, string, bool>();
        foreach (var (w, ht) in new[] { (960, 540), (1920, 1080) })
        {
            foreach (var type in new[] { "0", "1", "2", "3" }) cases.Add(w, ht, type, false);
            cases.Add(w, ht, "2", true);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_media_stands_beside_the_question_and_every_answer_shows_without_scrolling(int w, int ht, string type, bool written)
    {
        ((HeadlessBackend)h.Engine.Backend).SetSize(w, ht);
        h.Frames(2);
        StartWith(type, written);

        const string body = "QuizQuestionPanel/Scroll/Body/";
        // Names the area that each type shows and the object treated as its media; for text that
        // is the backdrop.
        var (area, media) = type switch
        {
            "0" => ("VideoArea", "VideoArea/Frame/PlayerScreen"),
            "1" => ("ImageArea", "ImageArea/QuizPicture"),
            "3" => ("AudioArea", "AudioArea/AudioPlayerScreen"),
            _ => ("TextArea", "TextArea/Backdrop"),
        };
        var screen = new RectF(0, 0, w, ht);
        var view = h.Driver.Find("QuizQuestionPanel/Scroll").Rect.WorldRect;
        // A rectangle lies inside another when intersecting the two leaves it unchanged. One from
        // 900 to 1000 in a window 960 wide is cut to 960, differs from itself and fails.
        RectF Shown(string path)
        {
            var o = h.Driver.Find(path);
            Assert.True(o.ActiveInHierarchy, path + " is not showing");
            var r = o.Rect.WorldRect;
            Assert.True(r.Intersect(screen) == r, $"{path} ({r}) runs out of the {w}x{ht} window");
            return r;
        }
        // Being in the window isn't enough: a part must also lie within the scroll view, or the
        // learner would have to scroll to it.
        void InView(string path)
        {
            var r = Shown(path);
            Assert.True(r.Intersect(view) == r, $"{path} ({r}) needs scrolling to be seen ({view})");
        }

        var picture = Shown(body + media);
        InView(body + media);
        var question = h.Driver.Find(body + area + "/Question").Rect.WorldRect;
        var answers = written ? new[] { body + "DescriptiveTextarea" } : Enumerable.Range(0, 4).Select(k => body + "QuizOptions/Option" + "ABCD"[k]).ToArray();
        foreach (var answer in answers)
        {
            InView(answer);
            Assert.True(picture.Right <= h.Driver.Find(answer).Rect.WorldRect.X, $"the media covers {answer}");
        }
        // Plain text is left out, since its backdrop may lie behind the question itself.
        if (type != "2") Assert.True(picture.Right <= question.X, "the media covers the question");
        Shown("QuizQuestionPanel/NextButton");
        Assert.True(h.Driver.Find("QuizQuestionPanel/NextButton").Rect.WorldRect.Y >= picture.Bottom, "the Next button covers the media");
    }

    public static TheoryData<int, int, string> PanelWindows()
    {
        var cases = new TheoryData<int, int, string>();
        foreach (var (w, ht) in new[] { (960, 540), (1920, 1080) })
            foreach (var panel in new[] { "QuizStartPanel", "QuizResultPanel" })
                cases.Add(w, ht, panel);
        return cases;
    }

    [Theory]
    [MemberData(nameof(PanelWindows))]
    public void The_start_and_result_panels_show_their_picture_beside_the_facts_above_the_button(int w, int ht, string panel)
    {
        ((HeadlessBackend)h.Engine.Backend).SetSize(w, ht);
        h.Frames(2);
        StartWith("2", false);
        // StartWith ends on the question panel, so both panels need further steps. "Shaft speed"
        // is option D and right, so no popup comes before the result.
        if (panel == "QuizResultPanel")
        {
            h.Driver.Click("QuizQuestionPanel/Scroll/Body/QuizOptions/OptionD");
            h.Driver.Click("QuizQuestionPanel/NextButton");
            h.Seconds(2);
        }
        else
        {
            // The start panel has already been passed, so the quiz is left and opened again to
            // show it in the new window size.
            h.Quiz.LeaveQuiz();
            h.Quiz.EnableQuizStartPanel("7");
            h.Seconds(0.6);
        }
        Assert.True(h.Driver.IsActive(panel));

        var root = h.Driver.Find(panel);
        var card = root.FindDeep("Card")!;
        var button = root.Find(panel == "QuizStartPanel" ? "StartButton" : "CloseButton")!.Rect.WorldRect;
        var screen = new RectF(0, 0, w, ht);
        // Hidden children are left out, because only one of the pass and fail marks is shown at a
        // time. Single then also fails if the picture is missing from the card.
        var parts = card.Children.Where(c => c.ActiveSelf).ToList();
        var picture = parts.Single(p => p.Name == "QuizPicture").Rect.WorldRect;
        foreach (var part in parts)
        {
            var r = part.Rect.WorldRect;
            Assert.True(r.Intersect(screen) == r, $"{part.Name} ({r}) runs out of the window");
            // Touching is allowed: a part may end exactly where the button begins.
            Assert.True(r.Bottom <= button.Y, $"{part.Name} ({r}) lies under the button ({button})");
            if (part.Name != "QuizPicture") Assert.True(picture.Right <= r.X, $"the picture covers {part.Name}");
        }
    }
}
