using System.Diagnostics;
using System.Numerics;
using Brelmont.Engine.Drawing.Fonts;
using Brelmont.Engine.Drawing.Images;
using Brelmont.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brelmont.Engine.Drawing.Raylib;

/// <summary>
/// The native window: draws the engine's draw lists, a frame's triangles gathered and sent to the GL in bulk,
/// and reads input. Only one can be open per process (the native library keeps one global window).
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static int _open;

    private readonly GpuTextures _textures = new();
    private readonly GlyphAtlas _atlas = new();
    private readonly ShapedFontMetrics _metrics = new();
    private readonly GlStencil? _stencil;
    private readonly GlClear? _clear;
    private readonly Shader _maskShader;
    private readonly FrameBatch _batch;
    private readonly FrameTarget? _frameTarget;
    // drawing into the frame target, whose rows run top down
    private bool _upsideDown;
    private bool _lastInTarget;
    private readonly HiddenTriangles _hidden = new();
    private readonly UncoveredParts _uncovered = new();
    private readonly LayerTargets<LayerPicture> _layerTargets;
    private bool _layersWork;
    // Spare layer pictures serve a list while it scrolls; a window that has drawn nothing for this long lets them go.
    private const double SpareKeptIdle = 1.0;
    private long _renderedAt;
    private bool _spareFreed;
    // the frame buffer being drawn: its height (scissor rows count from its bottom) and where window pixel 0,0 lands in it
    private int _surfaceHeight;
    private Vector2 _surfaceOffset;
    private readonly Stack<RectF> _clips = new();
    private readonly Stack<MaskState> _masks = new();
    private readonly List<DrawCommand> _lastFrame = new();
    private Color32 _lastClear;
    private bool _drewFrame;
    private float _unitsPerPixel = 1;
    private bool _resizedBySetSize;
    private bool _writingMask;
    // the stencil needs clearing only after masks wrote to it, or when the frame buffer was resized
    private bool _stencilDirty = true;
    // where the mask shape being written reached, so that popping the mask resets only that area
    private float _shapeMinX, _shapeMinY, _shapeMaxX, _shapeMaxY;

    /// <summary>An open mask: whether it shows outside its shape, and the window area its stencil writes can cover.</summary>
    private sealed record MaskState(bool Inverted)
    {
        public RectF? Area { get; set; }
    }
    private bool _disposed;
    private readonly XWindowEvents? _x;
    private int _polls;
    private int _lastLeftPoll = -1;
    private Vector2 _windowPosition;
    private bool _focused;

    public bool IsHeadless => false;
    public Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public Vector2 ScreenPosition => RL.GetWindowPosition();
    public bool CloseRequested => RL.WindowShouldClose();
    public IFontMetrics Metrics => _metrics;

    /// <summary>Layers are kept as pictures where a screen unit is one pixel (not on a high-density display).</summary>
    public bool SupportsLayers => _layersWork && RL.GetScreenWidth() == RL.GetRenderWidth() && RL.GetScreenHeight() == RL.GetRenderHeight();

    /// <summary>Off-screen pictures held by cached layers, kept spare, and made so far.</summary>
    public (int Held, int Spare, int Made) LayerPictures => (_layerTargets.HeldCount, _layerTargets.SpareCount, _layerTargets.Made);

    /// <summary>An off-screen frame buffer with a colour picture and nothing else.</summary>
    private sealed class LayerPicture(RenderTexture2D target)
    {
        public readonly RenderTexture2D Target = target;

        /// <summary>Whole pixels of the picture that are opaque whatever lies under them (a card's middle and its bands).</summary>
        public readonly List<PixelRect> Opaque = new();

        /// <summary>The rest of the picture: its rims, corners and see-through parts.</summary>
        public readonly List<PixelRect> Blended = new();
    }

    // Opaque parts smaller than this in all are shown blended with the rest: a blend switch costs the GL a state change.
    private const int MinOpaqueLayerPixels = 4096;
    // The largest opaque rectangles of a picture shape its parts; more would only cut its rims into more pieces.
    private const int MaxOpaqueRects = 8;
    private readonly List<PixelRect> _opaqueRects = new();

    /// <summary>Whether untextured shapes are drawn with the textured program, as in the first frame (for tests).</summary>
    internal bool FlatAsTextured { set => _batch.FlatAsTextured = value; }

    /// <summary>False when the GL stencil calls could not be found; masks then do not clip.</summary>
    public bool MasksSupported => _stencil is not null;

    /// <exception cref="InvalidOperationException">No display can be opened, or a window is already open.</exception>
    public RaylibBackend(string title, int width = DefaultWidth, int height = DefaultHeight)
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("a window is already open in this process");
        try
        {
            if (WindowLibrary.Ready(out var probe) is { } problem) throw new InvalidOperationException($"cannot open a window: {problem}");
            using (probe)
            {
                // No multisampling: shapes carry their own one-pixel soft edges, and on software renderers a
                // multisampled frame buffer costs about as much again as the whole frame.
                if (!TryOpen(title, width, height, ConfigFlags.ResizableWindow))
                    throw new InvalidOperationException(
                        "cannot open a window: the display offers no OpenGL 3.3 frame buffer");
            }
            RL.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not "quit"
            _stencil = GlStencil.TryLoad();
            _clear = GlClear.TryLoad();
            _maskShader = RL.LoadShaderFromMemory(null, MaskFragmentShader);
            var blend = GlBlend.TryLoad();
            _layersWork = blend is not null;
            _frameTarget = FrameTarget.TryLoad();
            _batch = new FrameBatch(_stencil, GlTextureLevel.TryLoad(), _maskShader, blend);
            _layerTargets = new LayerTargets<LayerPicture>(MakePicture, FreePicture);
            _x = XWindowEvents.TryOpen();
        }
        catch
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            Interlocked.Exchange(ref _open, 0);
            throw;
        }
    }

    private static bool TryOpen(string title, int width, int height, ConfigFlags flags)
    {
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        return RL.IsWindowReady();
    }

    // Mask shapes write the stencil only where they are solid, not in their faded anti-aliasing rim.
    private const string MaskFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a < 0.5) discard;
            finalColor = c;
        }
        """;

    // ---- input --------------------------------------------------------------------------------------

    public InputSnapshot PollInput()
    {
        var input = new InputSnapshot { PointerPosition = RL.GetMousePosition(), WheelDelta = RL.GetMouseWheelMove() };
        for (int b = 0; b < input.ButtonsDown.Length; b++)
        {
            var (main, alt) = RaylibKeys.Buttons[b];
            input.ButtonsDown[b] = RL.IsMouseButtonDown(main) || RL.IsMouseButtonDown(alt);
            input.ButtonsPressed[b] = RL.IsMouseButtonPressed(main) || RL.IsMouseButtonPressed(alt);
            input.ButtonsReleased[b] = RL.IsMouseButtonReleased(main) || RL.IsMouseButtonReleased(alt);
        }
        foreach (var (key, native, repeats) in RaylibKeys.Keys)
        {
            if (RL.IsKeyPressed(native) || (repeats && RL.IsKeyPressedRepeat(native))) input.KeysPressed.Add(key);
            if (RL.IsKeyDown(native)) input.KeysDown.Add(key);
        }
        foreach (var (key, native) in RaylibKeys.Keypad)
            if (RL.IsKeyPressed(native) && !input.KeysPressed.Contains(key)) input.KeysPressed.Add(key);

        var typed = new System.Text.StringBuilder();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) && !char.IsControl((char)Math.Min(c, 0xFFFF)))
                typed.Append(char.ConvertFromUtf32(c));
        input.TypedText = typed.ToString();

        input.WindowResized = RL.IsWindowResized() || _resizedBySetSize;
        if (input.WindowResized) _stencilDirty = true;
        _resizedBySetSize = false;
        input.Exposed = ReadExposure();
        RecoverTaps(input);
        return input;
    }

    /// <summary>Uncovered, moved, resized or focused again: what the screen shows may be stale without a new frame.</summary>
    private bool ReadExposure()
    {
        bool exposed = _x?.Drain(_polls) ?? false;
        var position = RL.GetWindowPosition();
        bool focused = RL.IsWindowFocused();
        if (position != _windowPosition || focused != _focused) exposed = true;
        _windowPosition = position;
        _focused = focused;
        return exposed;
    }

    /// <summary>
    /// A tap whose press and release reached the window library in one poll is lost there. The X server's own
    /// record of it is held until the frame after its release has been read; when the window library showed the
    /// left button at no time since its press, it is handed on as a press and a release in one frame.
    /// </summary>
    private void RecoverTaps(InputSnapshot input)
    {
        int poll = _polls++;
        int left = (int)PointerButton.Left;
        if (input.ButtonsDown[left] || input.ButtonsPressed[left] || input.ButtonsReleased[left]) _lastLeftPoll = poll;
        if (_x is null || _x.Taps.Count == 0) return;
        var taps = _x.Taps;
        while (taps.Count > 0 && taps[0].Release < poll)
        {
            var (press, _) = taps[0];
            taps.RemoveAt(0);
            if (_lastLeftPoll >= press || input.ButtonsPressed[left]) continue;
            input.ButtonsPressed[left] = true;
            input.ButtonsReleased[left] = true;
            _lastLeftPoll = poll;
        }
    }

    public void Idle()
    {
        _textures.ProcessReleases();
        if (!_spareFreed && Stopwatch.GetElapsedTime(_renderedAt).TotalSeconds >= SpareKeptIdle)
        {
            _layerTargets.FreeSpare();
            _spareFreed = true;
        }
        RL.PollInputEvents();
        Thread.Sleep(5);
    }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        RL.SetWindowSize(width, height);
        _resizedBySetSize = true;
    }

    // ---- drawing ------------------------------------------------------------------------------------

    public void Render(DrawList list)
    {
        _textures.ProcessReleases();
        _renderedAt = Stopwatch.GetTimestamp();
        _spareFreed = false;
        RL.BeginDrawing();
        DrawFrame(list.Commands, list.ClearColor);
        RL.EndDrawing();

        // Kept so a screenshot can draw the same frame again into the back buffer and read it.
        _lastFrame.Clear();
        _lastFrame.AddRange(list.Commands);
        _lastClear = list.ClearColor;
        // glyphs made ahead for the first frame and not drawn by it are let go
        if (!_drewFrame) GlyphsAhead.Forget();
        _batch.FlatAsTextured = false;
        _drewFrame = true;
    }

    /// <summary>What the last frame showed, as RGBA pixels at the window's size, top row first.</summary>
    public unsafe Texture CaptureFrame()
    {
        if (!_drewFrame) throw new InvalidOperationException("no frame has been drawn yet");
        // The frame target still holds the last frame as shown; a frame drawn into the window is drawn again without
        // presenting. Either way the back buffer then holds exactly the last frame.
        if (_lastInTarget && _frameTarget is { } shown && shown.Width == RL.GetRenderWidth() && shown.Height == RL.GetRenderHeight())
            shown.CopyToWindow();
        else
        {
            Rlgl.LoadIdentity();
            DrawFrame(_lastFrame, _lastClear);
            Rlgl.DrawRenderBatchActive();
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data == null) throw new InvalidOperationException("could not read the window's pixels");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Texture(image.Width, image.Height, pixels, "screenshot");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void SaveScreenshot(string path)
    {
        var frame = CaptureFrame();
        ImageCodec.SavePng(frame, path);
    }

    private void DrawFrame(IReadOnlyList<DrawCommand> commands, Color32 clear)
    {
        // positions are in screen units, which a high-density display shows with more than one pixel each
        _unitsPerPixel = RL.GetScreenWidth() > 0 ? (float)RL.GetScreenWidth() / Math.Max(1, RL.GetRenderWidth()) : 1;
        _atlas.BeginFrame();
        // An opaque fill of the whole window at the bottom is the clear colour: clearing costs far less
        // than blending a screen of pixels.
        int first = 0;
        if (commands.Count > 0 && commands[0] is MeshCommand bottom
            && OpaqueRects.FillsArea(bottom, new RectF(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()), out var fill))
        {
            clear = fill;
            first = 1;
        }
        Rlgl.DisableBackfaceCulling(); // shapes come in either winding
        // Layers first: each one whose picture is out of date is drawn into it before the frame samples it.
        _layerTargets.BeginFrame();
        for (int i = first; i < commands.Count; i++)
            if (commands[i] is LayerCommand { Shown: true } layer) PrepareLayer(layer);
        var target = FrameTargetFor(commands);
        if (target is { } into) RL.BeginTextureMode(into);
        _upsideDown = target is not null;
        // the frame target keeps its pixels: only what no opaque draw paints over needs the clear colour
        bool clearUncovered = target is not null && clear.A == 255 && _clear is not null;
        if (!clearUncovered)
        {
            if (_clear is not null) _clear.Colour(clear);
            else RL.ClearBackground(new Color(clear.R, clear.G, clear.B, clear.A));
        }
        // the frame target has no stencil: the window's is cleared before the next frame that draws a mask into it
        if (_stencilDirty && _stencil is not null && target is null)
        {
            _stencil.ClearBuffer();
            _stencilDirty = false;
        }
        _surfaceHeight = RL.GetRenderHeight();
        _surfaceOffset = Vector2.Zero;
        _clips.Clear();
        _masks.Clear();
        _writingMask = false;

        _hidden.Find(commands, first, new RectF(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight()));
        if (clearUncovered) ClearUncovered(commands, first, clear);
        for (int i = first; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case MeshCommand mesh: DrawMesh(mesh, _hidden.Of(i)); break;
                case TextCommand text: DrawText(text); break;
                case PushClipCommand push: PushClip(push.Rect); break;
                case PopClipCommand: PopClip(); break;
                case BeginMaskShapeCommand begin: BeginMaskShape(begin.Inverted); break;
                case EndMaskShapeCommand: EndMaskShape(); break;
                case PopMaskCommand: PopMask(); break;
                case LayerCommand { Shown: true } layer: ComposeLayer(layer, _hidden.Over(i)); break;
            }
        }

        if (_writingMask) EndMaskShape();
        if (_clips.Count > 0) _batch.NoScissor();
        if (_stencil is not null) _batch.Stencil(false);
        // glyphs met this frame are uploaded before any draw that samples them
        _atlas.Flush();
        Rlgl.DrawRenderBatchActive();
        _batch.Draw(Transform());
        _upsideDown = false;
        if (target is not null) RL.EndTextureMode();
        // pictures of layers this frame drew directly, made while the GL fills the frame, for the frames after it
        for (int i = first; i < commands.Count; i++)
            if (commands[i] is LayerCommand { Shown: false } layer) PrepareLayer(layer);
        _layerTargets.EndFrame();
        if (target is not null) _frameTarget!.CopyToWindow();
        _lastInTarget = target is not null;
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Clears the parts of the frame target that no opaque draw of the frame paints over, each under its own scissor: a
    /// software GL clears a scissored part alone, where it would otherwise clear every pixel however much of the
    /// frame is opaque.
    /// </summary>
    private void ClearUncovered(IReadOnlyList<DrawCommand> commands, int first, Color32 clear)
    {
        _uncovered.Find(commands, first, RL.GetScreenWidth(), RL.GetScreenHeight(), _hidden.Opaque, ShownOpaqueParts);
        Rlgl.EnableScissorTest();
        // the target's rows run top down, so scissor rows count from its top
        foreach (var p in _uncovered.Parts)
        {
            Rlgl.Scissor(p.X, p.Y, p.Width, p.Height);
            _clear!.Colour(clear);
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>Window units to the GL's, turned upside down for a frame buffer whose rows run top down.</summary>
    private Matrix4x4 Transform()
    {
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        return _upsideDown ? Raymath.MatrixMultiply(mvp, Raymath.MatrixScale(1, -1, 1)) : mvp;
    }

    /// <summary>The frame target a frame is drawn into, or null to draw into the window: masks need the window's
    /// stencil, and a high-density display draws units bigger than pixels. The first frame goes to the window too: the
    /// copy builds the GL's copying programs at its first use (about 12 ms), which the login's first frame need not
    /// wait for.</summary>
    private RenderTexture2D? FrameTargetFor(IReadOnlyList<DrawCommand> commands)
    {
        if (_frameTarget is null || _unitsPerPixel != 1 || !_drewFrame) return null;
        foreach (var c in commands)
            if (c is BeginMaskShapeCommand) return null;
        return _frameTarget.At(RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    // ---- cached layers ------------------------------------------------------------------------------

    private unsafe LayerPicture? MakePicture(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        _frameTarget?.InWindowOrder(texture, width, height);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadTexture(texture);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        var picture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new LayerPicture(new RenderTexture2D { Id = fbo, Texture = picture });
    }

    private static void FreePicture(LayerPicture picture)
    {
        Rlgl.UnloadTexture(picture.Target.Texture.Id);
        Rlgl.UnloadFramebuffer(picture.Target.Id);
    }

    private LayerPicture? Picture(LayerCommand layer, out bool redraw)
    {
        redraw = false;
        int w = (int)layer.Area.Width, h = (int)layer.Area.Height;
        if (w <= 0 || h <= 0) return null;
        var picture = _layerTargets.Get(layer.Key, w, h, layer.Version, out redraw);
        // no off-screen buffer to be had: from the next frame on the engine draws every layer directly
        if (picture == null) _layersWork = false;
        return picture;
    }

    private void PrepareLayer(LayerCommand layer)
    {
        if (Picture(layer, out bool redraw) is not { } picture || !redraw) return;
        RL.BeginTextureMode(picture.Target);
        Rlgl.DisableBackfaceCulling();
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        _surfaceHeight = picture.Target.Texture.Height;
        _surfaceOffset = new Vector2(-layer.Area.X, -layer.Area.Y);
        _clips.Clear();
        _masks.Clear();
        _writingMask = false;
        var content = layer.Content;
        _hidden.Find(content, 0, layer.Area);
        for (int i = 0; i < content.Count; i++)
        {
            switch (content[i])
            {
                case MeshCommand mesh: DrawMesh(mesh, _hidden.Of(i)); break;
                case TextCommand text: DrawText(text); break;
                case PushClipCommand push: PushClip(push.Rect); break;
                case PopClipCommand: PopClip(); break;
                // layers hold no masks: the engine draws a subtree with one directly
            }
        }
        if (_clips.Count > 0) _batch.NoScissor();
        CutIntoParts(picture, layer.Area, _batch.Reach());
        _atlas.Flush();
        // the content keeps its window positions; the picture's corner is the area's, a whole pixel
        Rlgl.Translatef(_surfaceOffset.X, _surfaceOffset.Y, 0);
        _batch.Draw(Transform(), intoPicture: true);
        RL.EndTextureMode();
        _clips.Clear();
    }

    /// <summary>The parts of a layer's picture that <see cref="ComposeLayer"/> shows opaque, or null when it shows none.</summary>
    private IReadOnlyList<PixelRect>? ShownOpaqueParts(LayerCommand layer) =>
        Picture(layer, out _) is { Opaque.Count: > 0 } picture ? picture.Opaque : null;

    /// <summary>Shows a layer's picture, but for what opaque boxes drawn after it (<paramref name="over"/>) paint over.</summary>
    private void ComposeLayer(LayerCommand layer, ReadOnlySpan<RectF> over)
    {
        if (_writingMask || Picture(layer, out _) is not { } picture) return;
        var t = picture.Target.Texture;
        float x = layer.Area.X + layer.Shift.X, y = layer.Area.Y + layer.Shift.Y;
        if (picture.Opaque.Count == 0 && picture.Blended.Count == 0)
        {
            Part(t, x, y, new PixelRect(0, 0, t.Width, t.Height), false, over);
            return;
        }
        // the opaque parts replace what is under them, which a software GL does without reading the frame back;
        // only the rest blends
        foreach (var p in picture.Opaque) Part(t, x, y, p, true, over);
        foreach (var p in picture.Blended) Part(t, x, y, p, false, over);
    }

    /// <summary>
    /// Cuts a picture into the whole-pixel parts its content paints opaque and the rest, as far as the content's
    /// triangles <paramref name="reach"/>: the picture is clear beyond them (its area spares room for glyphs that
    /// may stand out of their lines), and blending clear pixels changes nothing.
    /// </summary>
    private void CutIntoParts(LayerPicture picture, RectF area, RectF? reach)
    {
        _opaqueRects.Clear();
        foreach (var o in _hidden.Opaque)
        {
            int x0 = (int)MathF.Ceiling(o.X - area.X), y0 = (int)MathF.Ceiling(o.Y - area.Y);
            int x1 = (int)MathF.Floor(o.Right - area.X), y1 = (int)MathF.Floor(o.Bottom - area.Y);
            if (x1 > x0 && y1 > y0) _opaqueRects.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
        }
        _opaqueRects.Sort((a, b) => b.Area.CompareTo(a.Area));
        if (_opaqueRects.Count > MaxOpaqueRects) _opaqueRects.RemoveRange(MaxOpaqueRects, _opaqueRects.Count - MaxOpaqueRects);
        int w = picture.Target.Texture.Width, h = picture.Target.Texture.Height;
        PictureParts.Split(w, h, _opaqueRects, picture.Opaque, picture.Blended);
        long opaque = 0;
        foreach (var p in picture.Opaque) opaque += p.Area;
        if (opaque < MinOpaqueLayerPixels)
        {
            picture.Opaque.Clear();
            picture.Blended.Clear();
            picture.Blended.Add(new PixelRect(0, 0, w, h));
        }
        if (reach is not { } r) return;
        int rx0 = (int)MathF.Floor(r.X - area.X), ry0 = (int)MathF.Floor(r.Y - area.Y);
        int rx1 = (int)MathF.Ceiling(r.Right - area.X), ry1 = (int)MathF.Ceiling(r.Bottom - area.Y);
        var blended = picture.Blended;
        for (int i = blended.Count - 1; i >= 0; i--)
        {
            var p = blended[i];
            int x0 = Math.Max(p.X, rx0), y0 = Math.Max(p.Y, ry0), x1 = Math.Min(p.Right, rx1), y1 = Math.Min(p.Bottom, ry1);
            if (x1 <= x0 || y1 <= y0) blended.RemoveAt(i);
            else blended[i] = new PixelRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>A whole-pixel part of a layer's picture at its place; the picture's rows run bottom up, and point
    /// sampling at whole pixels shows it pixel for pixel.</summary>
    private void Part(Texture2D t, float x, float y, PixelRect part, bool opaque, ReadOnlySpan<RectF> over)
    {
        // the pixels wholly under the first box that reaches over the part are left out; the rest is shown in up to
        // four pieces around it, each against the boxes after it
        for (int k = 0; k < over.Length; k++)
        {
            var o = over[k];
            int ox0 = (int)MathF.Ceiling(o.X - x), oy0 = (int)MathF.Ceiling(o.Y - y);
            int ox1 = (int)MathF.Floor(o.Right - x), oy1 = (int)MathF.Floor(o.Bottom - y);
            int x0 = Math.Max(part.X, ox0), y0 = Math.Max(part.Y, oy0), x1 = Math.Min(part.Right, ox1), y1 = Math.Min(part.Bottom, oy1);
            if (x1 <= x0 || y1 <= y0) continue;
            var rest = over[(k + 1)..];
            Part(t, x, y, new PixelRect(part.X, part.Y, part.Width, y0 - part.Y), opaque, rest);
            Part(t, x, y, new PixelRect(part.X, y1, part.Width, part.Bottom - y1), opaque, rest);
            Part(t, x, y, new PixelRect(part.X, y0, x0 - part.X, y1 - y0), opaque, rest);
            Part(t, x, y, new PixelRect(x1, y0, part.Right - x1, y1 - y0), opaque, rest);
            return;
        }
        Part(t, x, y, part, opaque);
    }

    private void Part(Texture2D t, float x, float y, PixelRect part, bool opaque)
    {
        var (px, py, w, h) = part;
        if (w <= 0 || h <= 0) return;
        float u0 = (float)px / t.Width, u1 = (float)(px + w) / t.Width;
        float v0 = 1 - (float)py / t.Height, v1 = 1 - (float)(py + h) / t.Height;
        _batch.Quad(t.Id, x + px, y + py, w, h, u0, v0, u1, v1, Color32.White, premultiplied: true, opaque: opaque);
    }

    private void DrawMesh(MeshCommand mesh, ReadOnlySpan<bool> hidden)
    {
        uint texture = mesh.Texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(mesh.Texture);
        if (texture == 0) return;
        int vertexCount = Math.Min(mesh.VertexCount, mesh.Vertices.Length);
        int indexCount = Math.Min(mesh.IndexCount, mesh.Indices.Length) / 3 * 3;
        var vertices = mesh.Vertices.AsSpan(0, vertexCount);
        var indices = mesh.Indices.AsSpan(0, indexCount);
        // A picture shown smaller than its pixels at a size that holds still samples one mip level bilinearly:
        // trilinear sampling reads two levels for every pixel, the dearest part of a software GL's picture cost.
        int level = mesh.Texture is null ? -1
            : _textures.SteadyLevel(mesh.Texture, TexelsPerUnit(vertices, indices, mesh.Texture.Width, mesh.Texture.Height) * _unitsPerPixel);
        _batch.Mesh(texture, vertices, indices, mesh.Texture is null, hidden, level);
        if (_writingMask)
            for (int i = 0; i < vertexCount; i++) ExtendShape(mesh.Vertices[i].Position.X, mesh.Vertices[i].Position.Y);
    }

    /// <summary>
    /// How many texels of a texture a mesh spreads over one unit of its positions, along the direction that
    /// shrinks most, as the GL works out its mip level; from the mesh's largest triangle, as texture
    /// coordinates run evenly over a picture's mesh. 0 when every triangle is flat.
    /// </summary>
    internal static float TexelsPerUnit(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, int width, int height)
    {
        float best = 0;
        int ba = 0, bb = 0, bc = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            var ab = vertices[b].Position - vertices[a].Position;
            var ac = vertices[c].Position - vertices[a].Position;
            float area = MathF.Abs(ab.X * ac.Y - ab.Y * ac.X);
            if (area > best) (best, ba, bb, bc) = (area, a, b, c);
        }
        if (!(best > 1e-3f)) return 0;
        // the texture coordinates' change across x and across y, solved from the triangle's two edges
        var p1 = vertices[bb].Position - vertices[ba].Position;
        var p2 = vertices[bc].Position - vertices[ba].Position;
        var t1 = (vertices[bb].Uv - vertices[ba].Uv) * new Vector2(width, height);
        var t2 = (vertices[bc].Uv - vertices[ba].Uv) * new Vector2(width, height);
        float det = p1.X * p2.Y - p1.Y * p2.X;
        var perX = (t1 * p2.Y - t2 * p1.Y) / det;
        var perY = (t2 * p1.X - t1 * p2.X) / det;
        return MathF.Max(perX.Length(), perY.Length());
    }

    private void ExtendShape(float x, float y)
    {
        _shapeMinX = MathF.Min(_shapeMinX, x);
        _shapeMinY = MathF.Min(_shapeMinY, y);
        _shapeMaxX = MathF.Max(_shapeMaxX, x);
        _shapeMaxY = MathF.Max(_shapeMaxY, y);
    }

    private void ExtendShapeToFrame()
    {
        ExtendShape(0, 0);
        ExtendShape(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private void DrawText(TextCommand text)
    {
        if (text.PixelSize <= 0 || text.Text.Length == 0 || text.Color.A == 0) return;
        if (_writingMask) ExtendShapeToFrame();
        ShapedText shaped;
        FontFile primary;
        try
        {
            primary = FontFile.Get(text.Font);
            shaped = TextShaper.Shape(text.Font, text.Text, text.RightToLeft);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return; // an unusable font file draws nothing rather than stopping the frame
        }

        int size = Math.Clamp((int)MathF.Round(text.PixelSize), 1, GlyphAtlas.MaxRasterSize);
        float scale = text.PixelSize / size;
        // Every face of the run sits on the baseline of the run's own face.
        float baseline = MathF.Round(text.Position.Y + primary.Ascender * text.PixelSize / primary.UnitsPerEm);
        float pen = text.Position.X;
        var c = text.Color;
        var colourGlyph = new Color32(255, 255, 255, c.A);
        var glyphs = shaped.Glyphs;
        if (text.Turn != 0)
        {
            DrawTurned(text, glyphs, size, scale, primary.Ascender * text.PixelSize / primary.UnitsPerEm, c, colourGlyph);
            return;
        }
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var shapedGlyph = ref glyphs[i];
            if (shapedGlyph.Glyph != 0 && _atlas.TryGet(in shapedGlyph, size, out var g))
            {
                // Whole-pixel origins keep glyphs as sharp as they were rasterised.
                float x = MathF.Round(pen + shapedGlyph.OffsetX * text.PixelSize) + g.OffsetX * scale;
                float y = baseline - MathF.Round(shapedGlyph.OffsetY * text.PixelSize) + g.OffsetY * scale;
                _batch.Quad(_atlas.PageTexture(g.Page), x, y, g.Width * scale, g.Height * scale, g.U0, g.V0, g.U1, g.V1,
                    g.Color ? colourGlyph : c);
            }
            // Pen moves come from the same shaping the layout measured with.
            pen += shapedGlyph.Advance * text.PixelSize;
        }
    }

    /// <summary>A turned run: the same glyphs and pen moves, each glyph's box turned about the run's top-left corner.
    /// Turned glyphs fall between pixels anyway, so nothing is rounded to whole pixels.</summary>
    private void DrawTurned(TextCommand text, ShapedGlyph[] glyphs, int size, float scale, float ascent, Color32 c, Color32 colourGlyph)
    {
        var right = new Vector2(MathF.Cos(text.Turn), MathF.Sin(text.Turn));
        var down = new Vector2(-right.Y, right.X);
        float pen = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var shapedGlyph = ref glyphs[i];
            if (shapedGlyph.Glyph != 0 && _atlas.TryGet(in shapedGlyph, size, out var g))
            {
                float x = pen + shapedGlyph.OffsetX * text.PixelSize + g.OffsetX * scale;
                float y = ascent - shapedGlyph.OffsetY * text.PixelSize + g.OffsetY * scale;
                var corner = text.Position + right * x + down * y;
                _batch.Quad(_atlas.PageTexture(g.Page), corner, right * (g.Width * scale), down * (g.Height * scale),
                    g.U0, g.V0, g.U1, g.V1, g.Color ? colourGlyph : c);
            }
            pen += shapedGlyph.Advance * text.PixelSize;
        }
    }

    // ---- clipping and masks -------------------------------------------------------------------------

    private void PushClip(RectF rect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip();
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        if (_clips.Count == 0)
        {
            _batch.NoScissor();
            return;
        }
        var r = _clips.Peek();
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        x0 += (int)_surfaceOffset.X; x1 += (int)_surfaceOffset.X;
        y0 += (int)_surfaceOffset.Y; y1 += (int)_surfaceOffset.Y;
        // GL counts scissor rows from the bottom of the frame buffer, which is the top of a frame drawn upside down.
        _batch.Scissor(x0, _upsideDown ? y0 : _surfaceHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // Stencil value = number of masks a pixel is inside. Content of the innermost mask draws where the
    // value equals the depth; popping resets every pixel above the outer depth.
    private void BeginMaskShape(bool inverted)
    {
        _shapeMinX = _shapeMinY = float.MaxValue;
        _shapeMaxX = _shapeMaxY = float.MinValue;
        if (_stencil is null) { _masks.Push(new MaskState(inverted)); _writingMask = true; return; }
        int depth = _masks.Count;
        _stencilDirty = true;
        _batch.Stencil(true);
        _batch.ColorWrites(false);
        if (inverted)
        {
            // Raise the whole enclosing region, then lower the shape back out of it.
            _batch.StencilFunc(GlStencil.Equal, depth);
            _batch.StencilOp(GlStencil.Incr);
            FillWholeFrame();
            _batch.StencilFunc(GlStencil.Equal, depth + 1);
            _batch.StencilOp(GlStencil.Decr);
        }
        else
        {
            _batch.StencilFunc(GlStencil.Equal, depth);
            _batch.StencilOp(GlStencil.Incr);
        }
        _masks.Push(new MaskState(inverted));
        _writingMask = true;
        _batch.MaskShader(true);
    }

    private void EndMaskShape()
    {
        if (!_writingMask) return;
        _writingMask = false;
        // an inverted mask raised the whole frame; a plain one only changed pixels under its shape
        var mask = _masks.Peek();
        mask.Area = mask.Inverted || _shapeMaxX < _shapeMinX ? null
            : new RectF(MathF.Floor(_shapeMinX) - 1, MathF.Floor(_shapeMinY) - 1,
                MathF.Ceiling(_shapeMaxX - _shapeMinX) + 3, MathF.Ceiling(_shapeMaxY - _shapeMinY) + 3);
        if (_stencil is null) return;
        _batch.MaskShader(false);
        _batch.ColorWrites(true);
        _batch.StencilFunc(GlStencil.Equal, _masks.Count);
        _batch.StencilOp(GlStencil.Keep);
    }

    private void PopMask()
    {
        if (_masks.Count == 0) return;
        if (_writingMask) EndMaskShape();
        var popped = _masks.Pop();
        if (_stencil is null) return;
        int depth = _masks.Count;
        _batch.ColorWrites(false);
        _batch.StencilFunc(GlStencil.Less, depth); // passes where depth < stored value
        _batch.StencilOp(GlStencil.Replace);
        FillWholeFrame(popped.Area);
        _batch.ColorWrites(true);
        _batch.StencilOp(GlStencil.Keep);
        if (depth == 0) _batch.Stencil(false);
        else _batch.StencilFunc(GlStencil.Equal, depth);
    }

    /// <summary>A quad over the whole frame buffer (or only <paramref name="area"/>), ignoring the clip, for stencil bookkeeping.</summary>
    private void FillWholeFrame(RectF? area = null)
    {
        bool clipped = _clips.Count > 0;
        if (clipped) _batch.NoScissor();
        var r = area ?? new RectF(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight());
        _batch.Quad(Rlgl.GetTextureIdDefault(), r.X, r.Y, r.Width, r.Height, 0, 0, 1, 1, Color32.White);
        if (clipped) ApplyClip();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _layerTargets.Dispose();
        _frameTarget?.Dispose();
        _batch.Dispose();
        _textures.Dispose();
        _atlas.Dispose();
        if (_maskShader.Id != 0 && _maskShader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(_maskShader);
        _x?.Dispose();
        RL.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }
}
