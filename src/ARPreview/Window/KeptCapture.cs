using System.Numerics;
using System.Runtime.InteropServices;
using ARPreview.Engine.Rendering;
using Raylib_cs;
using EngineColor = ARPreview.Engine.Rendering.Color;
using Material = ARPreview.Engine.Rendering.Material;

namespace ARPreview.App.Window;

/// <summary>
/// What a camera draws of the scene, one entry a renderer it takes: the renderer, what it shows (its mesh, or a 3D
/// text's string), its material, its place and the stencil its draws write (the outline's marks).
/// </summary>
internal readonly record struct GatheredDraw(Renderer Renderer, object? Shown, Material? Material, Matrix4x4 Model, int Stencil);

/// <summary>
/// The main camera's picture of a frame, kept for a capture camera that is to draw the same at the frame's end (a
/// photo, a recording's frame: <see cref="IDrawingDevice.ExpectCapture"/>), so that the scene is drawn once for both.
/// The picture is kept at the capture's size: copied from the display when that has the same size, else drawn at the
/// capture's size and shown scaled in the display. The capture camera takes it only within the same frame and only
/// when it would draw the same: the same view and projection, clear colour and picture behind the scene, and the same
/// renderers with the same meshes, materials, places and outline marks (what changed after the display was drawn, or
/// what the capture's layers leave out, makes it draw the scene itself).
/// </summary>
internal sealed class KeptCapture(RenderTargetPool targets) : IDisposable
{
    private readonly List<GatheredDraw> _draws = [];
    private RenderTexture2D _target;
    private bool _hasTarget;
    private bool _usedThisFrame;
    private Matrix4x4 _view;
    private Matrix4x4 _projection;
    private EngineColor _clearColor;
    private ICameraBackground? _background;

    /// <summary>The capture camera expected to draw at the end of a coming frame, or null.</summary>
    public Camera? Expected { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Whether this frame's main camera picture is kept (until the next frame begins).</summary>
    public bool IsKept { get; private set; }

    /// <summary>The camera whose draw the kept picture waits for.</summary>
    public Camera? KeptFor { get; private set; }

    public RenderTexture2D Target => _target;

    public void Expect(Camera camera, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Expected = camera;
        (Width, Height) = (width, height);
    }

    /// <summary>
    /// Whether the main camera's picture of a display of this size can stand for the capture's: the same shape, so
    /// that the main camera's projection is the capture camera's.
    /// </summary>
    public bool Suits(int displayWidth, int displayHeight) => Expected is not null && (long)Width * displayHeight == (long)Height * displayWidth;

    /// <summary>A new frame: last frame's picture no longer stands for anything; the target goes when it was not used.</summary>
    public void BeginFrame()
    {
        IsKept = false;
        KeptFor = null;
        if (!_usedThisFrame && Expected is null) ReleaseTarget();
        _usedThisFrame = false;
    }

    /// <summary>The target of the expected size for the main camera's picture (made when missing or of another size).</summary>
    public RenderTexture2D PrepareTarget()
    {
        if (_hasTarget && (_target.Texture.Width != Width || _target.Texture.Height != Height)) ReleaseTarget();
        if (!_hasTarget)
        {
            _target = targets.Take(Width, Height);
            _hasTarget = true;
        }
        _usedThisFrame = true;
        return _target;
    }

    /// <summary>The main camera's picture is in the target now, drawn with these matrices and these draws.</summary>
    public void Keep(Camera main, Matrix4x4 view, Matrix4x4 projection, List<GatheredDraw> draws)
    {
        KeptFor = Expected;
        Expected = null;
        IsKept = true;
        (_view, _projection, _clearColor, _background) = (view, projection, main.ClearColor, main.Background);
        _draws.Clear();
        _draws.AddRange(draws);
    }

    /// <summary>Whether <paramref name="camera"/>, about to draw these draws with these matrices into a target of this size, would draw the kept picture.</summary>
    public bool Serves(Camera camera, int width, int height, Matrix4x4 view, Matrix4x4 projection, List<GatheredDraw> draws) =>
        IsKept && ReferenceEquals(camera, KeptFor) && width == Width && height == Height
        && view == _view && projection == _projection && camera.ClearColor == _clearColor && ReferenceEquals(camera.Background, _background)
        && CollectionsMarshal.AsSpan(draws).SequenceEqual(CollectionsMarshal.AsSpan(_draws));

    public void Dispose() => ReleaseTarget();

    private void ReleaseTarget()
    {
        if (!_hasTarget) return;
        targets.Give(_target);
        _hasTarget = false;
    }
}
