using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ARPreview.Engine.Rendering;
using Raylib_cs;

namespace ARPreview.App.Window;

/// <summary>
/// The picture behind the scene kept from frame to frame: its colour and depth in a target of the display's size,
/// drawn without the models' shadows, or while some models move with the shadows of those that stand still, with what
/// it was drawn from (<see cref="Key"/>). While the phone is still, the
/// room, its light and the camera do not change, and most frames of a session are such frames (a model dragged, turned
/// or pinched in front of a still phone): the device then copies the kept picture into the display instead of drawing
/// the room again, and draws on it only what changes — the regions of the room that take the models' shadows (with
/// the still models' shadows in it, those that the moved models' shadows can reach), then the scene.
/// <para>
/// A picture is kept only once it has been asked for twice in a row with the same key: while the phone walks every
/// frame's key is new, and those frames draw the picture as they did without a keeper, at no extra cost.
/// </para>
/// </summary>
internal sealed class KeptPicture : IDisposable
{
    private RenderTexture2D _target;
    private bool _hasTarget;
    private TargetCopy? _copy;
    private Key _kept, _last;
    private object? _keptBackground, _lastBackground;
    private bool _holds, _hasLast;

    /// <summary>
    /// Everything the picture's pixels are drawn from besides the background's own meshes (which its picture version
    /// stands for), compared bit for bit: a camera pose that differs in its last bit draws another picture.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Key
    {
        public Matrix4x4 ViewProjection;
        public Vector3 CameraPosition, LightDirection, LightColor, Ambient;
        public Irradiance Irradiance;
        public LocalLights Locals;
        public Vector4 ClearColor;
        public float EnvironmentMips;
        public int LinearOutput, LocalCount, Width, Height, PictureVersion, ByItsProgram;

        /// <summary>The still casters' shadows the picture is drawn with (<see cref="FrameShadows.StillVersion"/>), 0 for none.</summary>
        public int StillShadows;

        public static bool Same(in Key a, in Key b) =>
            MemoryMarshal.AsBytes(new ReadOnlySpan<Key>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Key>(in b)));
    }

    /// <summary>The nine spherical-harmonic irradiance coefficients of the light the picture is drawn in.</summary>
    [InlineArray(9)]
    public struct Irradiance
    {
        private Vector3 _first;
    }

    /// <summary>The point, spot and directional lights of the light the picture is drawn in: position, direction and colour of each slot.</summary>
    [InlineArray(3 * FrameLight.LocalSlots)]
    public struct LocalLights
    {
        private Vector4 _first;
    }

    /// <summary>
    /// Whether the kept picture is the one <paramref name="key"/> of <paramref name="background"/> asks for. When it is
    /// not, <paramref name="keepNow"/> says whether to draw it into the kept target now (the frame before asked for the
    /// same), or to draw the frame's picture as if nothing were kept.
    /// </summary>
    public bool Holds(in Key key, object background, out bool keepNow)
    {
        bool same = _hasLast && ReferenceEquals(background, _lastBackground) && Key.Same(key, _last);
        _last = key;
        _lastBackground = background;
        _hasLast = true;
        if (_holds && ReferenceEquals(background, _keptBackground) && Key.Same(key, _kept))
        {
            keepNow = false;
            return true;
        }
        keepNow = same;
        return false;
    }

    /// <summary>
    /// The target to draw the picture of <paramref name="key"/> into (of its size, made or remade as needed); the
    /// picture counts as kept from now on.
    /// </summary>
    public RenderTexture2D Keep(in Key key, object background)
    {
        if (_hasTarget && (_target.Texture.Width != key.Width || _target.Texture.Height != key.Height))
        {
            StencilTarget.Unload(_target);
            _hasTarget = false;
        }
        if (!_hasTarget)
        {
            _target = StencilTarget.Load(key.Width, key.Height);
            TargetCopy.ReadsDepth(_target);
            _hasTarget = true;
        }
        _kept = key;
        _keptBackground = background;
        _holds = true;
        return _target;
    }


    /// <summary>
    /// Copies the kept picture's colour and depth into <paramref name="target"/>, of the same size and formats, which
    /// is being drawn, and clears its stencil (nothing is marked in the kept picture), by drawing (<see cref="TargetCopy"/>).
    /// </summary>
    public void CopyInto(RenderTexture2D target) => (_copy ??= new TargetCopy()).Copy(_target, target);

    public void Dispose()
    {
        _copy?.Dispose();
        _copy = null;
        if (_hasTarget) StencilTarget.Unload(_target);
        _hasTarget = _holds = _hasLast = false;
        _keptBackground = _lastBackground = null;
    }
}
