using Brelmont.Engine.Input;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>Runs the QHSE video popup's per-frame step of the main screen controller.</summary>
public sealed class QhseVideoLoop : Behaviour
{
    protected override void Update() => VideoAppStartScript.Instance?.QhseVideoFrame();
}

/// <summary>Forwards the seek slider's press and release to the QHSE video popup, moving the handle as the slider does.</summary>
/// <remarks>List it before the slider on the slider's object: the first handler on an object takes the pointer.</remarks>
public sealed class QhseSliderEvents : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Slider? Slider => SceneObject.GetComponent<Slider>();

    public void OnPointerDown(PointerEventData e)
    {
        Slider?.OnPointerDown(e);
        VideoAppStartScript.Instance?.NotiOnBeginDrag();
    }

    public void OnDrag(PointerEventData e) => Slider?.OnDrag(e);

    public void OnPointerUp(PointerEventData e)
    {
        Slider?.OnPointerUp(e);
        VideoAppStartScript.Instance?.NotiOnEndDrag();
    }
}
