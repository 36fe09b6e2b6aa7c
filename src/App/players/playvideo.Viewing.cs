using System.Globalization;
using Brelmont.Platform.Media;

namespace Brelmont.Scripts;

#pragma warning disable CS8981 // the controller keeps its established lower-case name

/// <summary>
/// What one viewing of a stream came to: the furthest position actually played, whether the stream failed
/// or stalled on the way, and whether the viewing was reported. The player's own position at its end event
/// is no witness: it reports the stream's length there however little arrived.
/// </summary>
public sealed class ViewingProgress
{
    /// <summary>Seconds short of the length that still count as played to the end (or 2 % of it, when more).</summary>
    public const double EndTolerance = 3;
    public const double EndToleranceShare = 0.02;

    /// <summary>The furthest position played, in seconds.</summary>
    public double Reached { get; private set; }

    /// <summary>The stream reported a playback failure during this viewing.</summary>
    public bool Broke { get; private set; }

    /// <summary>The stream was waiting for data (and had not caught up) when it was last heard of.</summary>
    public bool Stalled { get; private set; }

    /// <summary>A progress report was sent for this viewing.</summary>
    public bool Reported { get; set; }

    /// <summary>Where a viewing that broke off was closed; null while it was not.</summary>
    public (double Seconds, int Frame)? PartWayAt { get; private set; }

    public void Begin()
    {
        Reached = 0;
        Broke = Stalled = Reported = false;
        PartWayAt = null;
    }

    /// <summary>Called every frame: a playing stream's position counts as watched.</summary>
    public void Note(IStreamPlayer player)
    {
        if (!player.HasMedia || !player.IsPlaying || player.IsFinished || player.IsPlaybackStalled) return;
        var t = player.CurrentTime;
        if (double.IsFinite(t) && t > Reached) Reached = t;
    }

    public void Heard(MediaPlayerEventKind kind)
    {
        switch (kind)
        {
            case MediaPlayerEventKind.Error: Broke = true; break;
            case MediaPlayerEventKind.Stalled: Stalled = true; break;
            case MediaPlayerEventKind.Unstalled:
            case MediaPlayerEventKind.Started: Stalled = false; break;
        }
    }

    /// <summary>
    /// True when the position played reached the course's length: the stream's own, else the record's
    /// (<paramref name="recordLength"/>, seconds). No length known, a failure or a stall is never complete.
    /// </summary>
    public bool PlayedToItsLength(IStreamPlayer? player, double recordLength, out double reached, out double length)
    {
        reached = Reached;
        var own = player?.Duration ?? 0;
        length = double.IsFinite(own) && own > 0 ? own : recordLength > 0 ? recordLength : 0;
        if (Broke || Stalled || length <= 0) return false;
        return reached >= length - Math.Max(EndTolerance, length * EndToleranceShare);
    }

    public void ClosePartWay(double seconds, double frameRate) =>
        PartWayAt = (seconds, frameRate > 0 ? FrameMath.FrameAt(seconds, frameRate) : 0);
}

public sealed partial class playvideo
{
    [NonSerialized] private readonly ViewingProgress _viewing = new();

    /// <summary>The current viewing's progress (tests read it).</summary>
    public ViewingProgress Viewing => _viewing;

    /// <summary>The stream player's frame step: the position played so far.</summary>
    public void NotePosition(IStreamPlayer player) => _viewing.Note(player);

    private void OnStreamEvent(IStreamPlayer player, MediaPlayerEventKind kind, int code) => _viewing.Heard(kind);

    /// <summary>A new opening of a stream starts a new viewing.</summary>
    private void BeginViewing()
    {
        _viewing.Begin();
        Services.StreamPlayer?.AddEventHandler(OnStreamEvent);
    }

    /// <summary>
    /// The replay button plays the stream again from its start: a new viewing, so leaving it part-way reports
    /// and stores the position reached, and playing it to the end reports once more.
    /// </summary>
    public void ReplayStarted()
    {
        IsEndReached = false;
        _viewing.Begin();
        stpwVideo?.Reset();
        stpwVideoTime = 0;
        VideoStartTime = Now().DateTime.ToString(CultureInfo.CurrentCulture);
    }
}
