using System.Globalization;
using System.Text.RegularExpressions;

namespace Brelmont.Scripts;

/// <summary>The quiz's small rules: time texts, grading, the written-answer characters and the panel texts.</summary>
public static partial class QuizRules
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public const string SomethingWentWrong = "Something went wrong";
    public const string UnreadableQuizMessage = "This quiz cannot be opened just now. Please try again later.";

    public const string EmptyAnswerMessage = "Please write your answer";

    /// <summary>The longest written answer sent: a pasted document would make a submission the server may refuse.</summary>
    public const int MaxWrittenAnswerLength = 10_000;

    public static string TooLongAnswerMessage(int length) => string.Format(Invariant,
        "Your answer has {0:N0} characters; please keep it to {1:N0}.", length, MaxWrittenAnswerLength);

    public const string RefusedCharactersMessage =
        "Only A-z , 0-9 and \" . _ - ! : ' , / + - * ? characters are allowed.";

    [GeneratedRegex("^[a-zA-Z0-9\\-_ !:+*'/.,'\"?\n]+$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex WrittenAnswerCharacters();

    /// <summary>Whether a written answer holds only the characters the server's records take.</summary>
    public static bool IsAllowedWrittenAnswer(string text) => WrittenAnswerCharacters().IsMatch(text);

    /// <summary>"true" and "True" mark a written-answer question; anything else is multiple choice.</summary>
    public static bool IsWritten(string isDescriptive) => isDescriptive is "true" or "True";

    public static int WholeNumber(string text) => int.Parse(text, NumberStyles.AllowLeadingSign, Invariant);

    public static double Number(string text) =>
        double.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Invariant);

    /// <summary>The time limit in whole seconds from minutes that may hold a fraction (cut off).</summary>
    public static int LimitSeconds(string totalMinutes) => (int)Math.Truncate(Number(totalMinutes) * 60);

    /// <summary>The start panel's limit: whole minutes and seconds, two digits at least ("90:00" for 90 minutes).</summary>
    public static string StartPanelTime(string totalMinutes)
    {
        var s = LimitSeconds(totalMinutes);
        return string.Format(Invariant, "{0:00}:{1:00}", s / 60, s % 60);
    }

    /// <summary>The running countdown: whole minutes without a leading zero, so a 90-minute quiz starts at 90:00.</summary>
    public static string Countdown(double remaining) =>
        string.Format(Invariant, "{0:0}:{1:00}", (int)Math.Truncate(remaining / 60), (int)Math.Truncate(remaining % 60));

    /// <summary>Hours, minutes and seconds, two digits each.</summary>
    public static string FormatTime(float timeInSeconds)
    {
        var totalMinutes = (int)Math.Floor(timeInSeconds / 60f);
        var seconds = (int)Math.Floor(timeInSeconds % 60f);
        return string.Format(Invariant, "{0:00}:{1:00}:{2:00}", totalMinutes / 60, totalMinutes % 60, seconds);
    }

    /// <summary>"3.75" (minutes, point, seconds) as "4 minutes and 15 seconds"; a text without a point fails.</summary>
    public static string ConvertToTimeFormat(string time)
    {
        var point = time.IndexOf('.');
        if (point < 0) throw new FormatException("no point in the time text: " + time);
        var after = int.Parse(time[(point + 1)..], Invariant);
        var minutes = int.Parse(time[..point], Invariant) + after / 60;
        return minutes.ToString(Invariant) + " minutes and " + (after % 60).ToString(Invariant) + " seconds";
    }

    /// <summary>"-" for a maximum below one point, else the maximum as read.</summary>
    public static string MaxPointsText(string maxpoints) => WholeNumber(maxpoints) < 1 ? "-" : maxpoints;

    /// <summary>The question count as the start panel shows it: the number as it is, two digits at least ("05", "10", "12").</summary>
    public static string QuestionCountText(string count) => WholeNumber(count).ToString("00", Invariant);

    /// <summary>The points of a right answer; marks that are no whole number earn none.</summary>
    public static int MarksOrZero(string marks) =>
        int.TryParse(marks, NumberStyles.AllowLeadingSign, Invariant, out var n) ? n : 0;

    /// <summary>Bullet spacing that keeps the row inside the panel; negative from eleven questions on.</summary>
    public static float BulletSpacing(int count) => 210 - 20 * count;

    /// <summary>Equal to the pass mark passes.</summary>
    public static bool Passed(int points, int gradeToPass) => points >= gradeToPass;

    /// <summary>The result panel's points: "-" for a quiz without points to earn.</summary>
    public static string ResultPointsText(string quizMaxPoints, int points)
    {
        if (quizMaxPoints == "-") return "-";
        if (int.TryParse(quizMaxPoints, NumberStyles.AllowLeadingSign, Invariant, out var max) && max < 1) return "-";
        return points.ToString(Invariant);
    }

    /// <summary>The course page's status text after a pass.</summary>
    public static string CompletionText(DateTime localNow) =>
        "Completed\n<Size='22'>(" + localNow.ToString("dd-MMM-yy", Invariant) + ", 1 Time)</size>";

    /// <summary>The answer popup's shape for a text of height <paramref name="textHeight"/>; never flatter than 0.5.</summary>
    public static float AnswerPopupAspect(float textHeight) => Math.Max(0.5f, 824f / (textHeight + 270f));
}
