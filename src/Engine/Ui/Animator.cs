using System.Numerics;
using Brelmont.Engine.Runtime;
using Brelmont.Engine.Scene;

namespace Brelmont.Engine.Ui;

public enum AnimatedProperty { Alpha, Scale }

/// <summary>A property of the object moving from one value to another over the clip (scale is uniform).</summary>
public sealed record AnimationCurve(AnimatedProperty Property, float From, float To, Ease Ease = Ease.OutQuad);

/// <summary>A call by method name to the object's components at a time in the clip.</summary>
public sealed record AnimationEvent(float Time, string Method);

/// <summary>A named state: curves, events, and whether the object is deactivated at its end.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float duration) { Name = name; Duration = duration; }
    public string Name { get; }
    public float Duration { get; }
    public List<AnimationCurve> Curves { get; } = new();
    public List<AnimationEvent> Events { get; } = new();
    public bool DeactivateAtEnd { get; set; }

    /// <summary>Fade and scale in over 0.25 s, calling StartAnimation, then EndAnimation and EndShowAnimation.</summary>
    public static AnimationClip PopupShow(float duration = 0.25f)
    {
        var c = new AnimationClip("Show", duration);
        c.Curves.Add(new AnimationCurve(AnimatedProperty.Alpha, 0, 1));
        c.Curves.Add(new AnimationCurve(AnimatedProperty.Scale, 0.9f, 1));
        c.Events.Add(new AnimationEvent(0, "StartAnimation"));
        c.Events.Add(new AnimationEvent(duration, "EndAnimation"));
        c.Events.Add(new AnimationEvent(duration, "EndShowAnimation"));
        return c;
    }

    /// <summary>Fade and scale out over 0.25 s and deactivate, calling StartAnimation, EndAnimation, EndHideAnimation.</summary>
    public static AnimationClip PopupHide(float duration = 0.25f)
    {
        var c = new AnimationClip("Hide", duration) { DeactivateAtEnd = true };
        c.Curves.Add(new AnimationCurve(AnimatedProperty.Alpha, 1, 0));
        c.Curves.Add(new AnimationCurve(AnimatedProperty.Scale, 1, 0.9f));
        c.Events.Add(new AnimationEvent(0, "StartAnimation"));
        c.Events.Add(new AnimationEvent(duration, "EndAnimation"));
        c.Events.Add(new AnimationEvent(duration, "EndHideAnimation"));
        return c;
    }
}

/// <summary>
/// Plays named clips when triggered ("Show", "Hide" by default, as a popup fades and scales in and out).
/// Alpha goes to the object's canvas group (added when missing); scale to its rectangle.
/// </summary>
public sealed class Animator : Component
{
    private List<AnimationClip> _clips = new() { AnimationClip.PopupShow(), AnimationClip.PopupHide() };

    [NonSerialized] private AnimationClip? _playing;
    [NonSerialized] private float _time;
    [NonSerialized] private int _nextEvent;

    public List<AnimationClip> Clips { get => _clips; set => _clips = value ?? new(); }

    /// <summary>Name of the clip playing, or the last one played.</summary>
    public string State { get; private set; } = "";

    public bool IsPlaying => _playing != null;

    /// <summary>Starts the clip with this name from its beginning; unknown names are logged.</summary>
    public void SetTrigger(string name)
    {
        var clip = _clips.Find(c => c.Name == name);
        if (clip == null)
        {
            Log.Warn($"Animator on '{Name}' has no state '{name}'");
            return;
        }
        if (!IsActiveAndEnabled) return;
        _playing = clip;
        State = name;
        _time = 0;
        _nextEvent = 0;
        Apply(0);
        EngineCore.NotifyVisualChange();
    }

    internal void Step(float dt)
    {
        var clip = _playing;
        if (clip == null) return;
        _time += dt;
        float t = clip.Duration <= 0 ? 1 : Math.Min(1, _time / clip.Duration);
        Apply(t);
        var events = clip.Events.OrderBy(e => e.Time).ToList();
        while (_nextEvent < events.Count && events[_nextEvent].Time <= _time + 1e-5f)
        {
            SendMessage(events[_nextEvent].Method);
            _nextEvent++;
            if (_playing != clip) return; // an event started another clip
        }
        if (t < 1) return;
        _playing = null;
        if (clip.DeactivateAtEnd) SceneObject.SetActive(false);
    }

    private void Apply(float t)
    {
        foreach (var curve in _playing!.Curves)
        {
            float v = curve.From + (curve.To - curve.From) * Tween.Evaluate(curve.Ease, t);
            if (curve.Property == AnimatedProperty.Alpha) SceneObject.GetOrAddComponent<CanvasGroup>().Alpha = v;
            else Rect.LocalScale = new Vector2(v, v);
        }
    }

    private void SendMessage(string method)
    {
        foreach (var c in SceneObject.Components.ToArray())
        {
            var m = Invoker.FindMethod(c.GetType(), method);
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException e) { Log.Error($"{c.GetType().Name}.{method} failed: {e.InnerException}"); }
        }
    }
}

/// <summary>Turns a clip's calls into events the layout file can wire (deactivate a panel at the end of its hide).</summary>
public sealed class AnimationTrigger : Behaviour
{
    public UiEvent OnStartAnimation { get; private set; } = new();
    public UiEvent OnEndAnimation { get; private set; } = new();
    public UiEvent OnEndShowAnimation { get; private set; } = new();
    public UiEvent OnEndHideAnimation { get; private set; } = new();

    public void StartAnimation() => OnStartAnimation.Invoke();
    public void EndAnimation() => OnEndAnimation.Invoke();
    public void EndShowAnimation() => OnEndShowAnimation.Invoke();
    public void EndHideAnimation() => OnEndHideAnimation.Invoke();
}
