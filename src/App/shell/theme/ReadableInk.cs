using Brelmont.Engine.Drawing;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Scripts;

/// <summary>
/// A label or icon on a ground whose colour is set at run time (a severity, the accent, a disabled grey):
/// it takes dark or white ink, whichever reads better on the ground it lies on.
/// </summary>
public sealed class ReadableInk : Behaviour
{
    protected override void LateUpdate()
    {
        if (GetComponent<Graphic>() is not { } ink || Ground() is not { } ground) return;
        var want = Contrast.InkOn(ground);
        var have = ink.Color;
        if (have.R != want.R || have.G != want.G || have.B != want.B) ink.Color = want with { A = have.A };
    }

    // the nearest filled picture under it: its own parent's, or further up
    private Color32? Ground()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Image>() is { Sprite: null } image && image.Color.A >= 128) return image.Color;
        return null;
    }
}
