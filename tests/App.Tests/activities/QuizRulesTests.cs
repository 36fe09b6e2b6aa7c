/*
 * Pins the quiz's text and number rules as tables of inputs and exact results. Each case makes
 * direct calls to static QuizRules methods, with no harness and no shared state, so the cases can
 * run in any order. Most inputs are texts as the quiz data carries them, and the tables fix how
 * unusable ones end: some methods throw FormatException, others fall back to zero or a dash.
 */
using Brelmont.Scripts;

namespace Brelmont.App.Tests.Activities;

public sealed class QuizRulesTests
{
    /// <summary>
    /// The fraction is a part of a minute, cut to whole seconds: 0.99 × 60 is 59.4 and gives 59.
    /// Minutes do not roll over into hours, so 125.5 stays 125:30, and both methods must agree on
    /// the same text (125 × 60 + 30 = 7530).
    /// </summary>
    [Theory]
    [InlineData("1.5", "01:30", 90)]
    [InlineData("5", "05:00", 300)]
    [InlineData("90", "90:00", 5400)]
    [InlineData("125.5", "125:30", 7530)]
    [InlineData("0.99", "00:59", 59)]
    public void Time_limit_from_minutes_cuts_the_fraction_and_shows_whole_minutes_on_the_start_panel(string minutes, string shown, int seconds)
    {
        Assert.Equal(shown, QuizRules.StartPanelTime(minutes));
        Assert.Equal(seconds, QuizRules.LimitSeconds(minutes));
    }

    /// <summary>
    /// The remaining seconds are cut, not rounded: 545.7 becomes 545, which is 9 × 60 + 5. The
    /// clock therefore already shows 0:00 while half a second is left.
    /// </summary>
    [Theory]
    [InlineData(545.7, "9:05")]
    [InlineData(59.9, "0:59")]
    [InlineData(5400, "90:00")]
    [InlineData(3599, "59:59")]
    [InlineData(3600.5, "60:00")]
    [InlineData(0.5, "0:00")]
    public void Countdown_shows_whole_minutes_without_a_leading_zero(double remaining, string shown) =>
        Assert.Equal(shown, QuizRules.Countdown(remaining));

    /// <summary>
    /// Hours are split off here, unlike in the countdown: 3725 is 3600 + 2 × 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(75.4f, "00:01:15")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(0f, "00:00:00")]
    public void Media_times_show_hours_minutes_and_seconds(float seconds, string shown) =>
        Assert.Equal(shown, QuizRules.FormatTime(seconds));

    /// <summary>
    /// The digits after the point are seconds, not a fraction of a minute. In 3.75 the 75 seconds
    /// carry over as 1 minute 15, which makes 4 minutes and 15 seconds.
    /// </summary>
    [Theory]
    [InlineData("3.75", "4 minutes and 15 seconds")]
    [InlineData("2.30", "2 minutes and 30 seconds")]
    public void Minutes_point_seconds_in_words(string time, string words) => Assert.Equal(words, QuizRules.ConvertToTimeFormat(time));

    [Fact]
    public void A_time_text_without_a_point_fails() => Assert.Throws<FormatException>(() => QuizRules.ConvertToTimeFormat("4"));

    /// <summary>
    /// One character outside the list rejects the whole answer. A bare line feed is allowed but a
    /// carriage return is not, so text with both at a line's end is refused, as is an empty answer.
    /// </summary>
    [Theory]
    [InlineData("Hello, world!", true)]
    [InlineData("Line one\nline two", true)]
    [InlineData("He said \"stop\" at 10:30 / 2+2*3?", true)]
    [InlineData("it's_a-test.", true)]
    [InlineData("café", false)]
    [InlineData("tab\there", false)]
    [InlineData("carriage\r\nreturn", false)]
    [InlineData("50% (half)", false)]
    [InlineData("", false)]
    public void Written_answers_take_letters_digits_and_the_listed_punctuation_only(string answer, bool allowed) =>
        Assert.Equal(allowed, QuizRules.IsAllowedWrittenAnswer(answer));

    /// <summary>
    /// The comparison is by exact spelling; a parser that ignores case would let TRUE through.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("TRUE", false)]
    [InlineData("1", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void Only_true_in_two_spellings_makes_a_written_answer_question(string flag, bool written) =>
        Assert.Equal(written, QuizRules.IsWritten(flag));

    /// <summary>
    /// A pass mark of zero or less is met with no points at all.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(9, 10, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, -5, true)]
    [InlineData(0, 1, false)]
    public void Equal_to_the_pass_mark_passes(int points, int grade, bool passed) =>
        Assert.Equal(passed, QuizRules.Passed(points, grade));

    [Theory]
    [InlineData("0", "-")]
    [InlineData("-3", "-")]
    [InlineData("5", "5")]
    [InlineData("40", "40")]
    public void Maximum_points_below_one_show_a_dash(string maxpoints, string shown) =>
        Assert.Equal(shown, QuizRules.MaxPointsText(maxpoints));

    /// <summary>
    /// The text is parsed before the dash rule applies, so a word throws instead of showing a dash.
    /// </summary>
    [Fact]
    public void Maximum_points_that_are_no_whole_number_fail() => Assert.Throws<FormatException>(() => QuizRules.MaxPointsText("ten"));

    /// <summary>
    /// The maximum may be the dash that MaxPointsText returns or a raw zero; both hide the points
    /// earned.
    /// </summary>
    [Theory]
    [InlineData("-", 20, "-")]
    [InlineData("0", 20, "-")]
    [InlineData("10", 7, "7")]
    public void Result_points_show_a_dash_for_a_quiz_without_points(string max, int points, string shown) =>
        Assert.Equal(shown, QuizRules.ResultPointsText(max, points));

    /// <summary>
    /// The cases lie on 210 − 20 × count, and the result may go below zero: 12 questions give −30.
    /// </summary>
    [Theory]
    [InlineData(5, 110)]
    [InlineData(10, 10)]
    [InlineData(12, -30)]
    public void Bullet_spacing_narrows_with_the_question_count(int count, float spacing) =>
        Assert.Equal(spacing, QuizRules.BulletSpacing(count));

    [Theory]
    [InlineData("5", "05")]
    [InlineData("10", "10")]
    [InlineData("12", "12")]
    [InlineData("100", "100")]
    public void The_question_count_shows_the_number_with_two_digits_at_least(string count, string shown) =>
        Assert.Equal(shown, QuizRules.QuestionCountText(count));

    /// <summary>
    /// Unlike MaxPointsText this does not throw. A fraction counts as unreadable and is not cut to
    /// 2, while a negative mark is kept.
    /// </summary>
    [Theory]
    [InlineData("10", 10)]
    [InlineData("-2", -2)]
    [InlineData("", 0)]
    [InlineData("2.5", 0)]
    [InlineData("ten", 0)]
    public void Marks_that_are_no_whole_number_earn_nothing(string marks, int points) =>
        Assert.Equal(points, QuizRules.MarksOrZero(marks));

    [Fact]
    public void The_completion_text_carries_the_local_date_in_small_type() =>
        Assert.Equal("Completed\n<Size='22'>(05-Mar-24, 1 Time)</size>", QuizRules.CompletionText(new DateTime(2024, 3, 5, 9, 0, 0)));
}
