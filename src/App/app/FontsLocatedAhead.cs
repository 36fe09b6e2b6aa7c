using Brelmont.Engine.Drawing;
using Brelmont.Engine.Drawing.Fonts;

namespace Brelmont.Scripts;

/// <summary>
/// The faces fontconfig names, asked for on a worker as the app starts (each answer is a child process), so
/// that the window opens meanwhile; the first reader waits for the answer, and a failure surfaces there.
/// The faces are then opened and the text libraries loaded on the same worker.
/// </summary>
internal sealed class FontsLocatedAhead : IFontLocator
{
    private readonly Task<FontconfigLocator> _located;

    public FontsLocatedAhead()
    {
        _located = Task.Run(() => new FontconfigLocator());
        _located.ContinueWith(t => FontWarmUp.Run(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    private FontconfigLocator Located => _located.GetAwaiter().GetResult();

    public FontFace Regular => Located.Regular;
    public FontFace Bold => Located.Bold;
    public FontFace? Icons => Located.Icons;
}
