/*
 * Declares entry points straight into the system GL library, with the constants they take;
 * VersionAtLeast is the one method here with a body of its own. Nothing is remembered between
 * calls: each acts on the context current on the calling thread, and what it sets stays set until
 * something sets it again. Code that mixes these calls with Rlgl must therefore send Rlgl's queued
 * draws before changing state they depend on, and put the state back, as GlPixelReadback does with
 * the pack alignment. GL errors are not checked by these declarations.
 */
using System.Runtime.InteropServices;

namespace ARPreview.App.Window;

/// <summary>
/// The few GL calls that the drawing library does not wrap: draw calls with a chosen primitive and 32-bit
/// indices, the front-face winding, depth and stencil clears, the stencil test, depth-stencil render buffers, pixel
/// read-back, a framebuffer's colour buffers, textures in sRGB or float formats with their mip levels, cube-map
/// faces, sampler objects, and arrays of matrices for skinning. They act on the context the window made.
/// </summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// The runtime name of the library on Linux, which the loader must be able to find when the
    /// first of these calls is made.
    /// </summary>
    private const string Library = "libGL.so.1";

    /// <summary>
    /// The numbers in this list go to GL unchanged, so each must equal the value in the GL headers.
    /// </summary>
    public const uint Points = 0x0000;
    public const uint Lines = 0x0001;
    public const uint Triangles = 0x0004;
    /// <summary>
    /// Goes with index buffers of 4-byte integers, the form in which GpuMeshCache uploads them.
    /// </summary>
    public const uint UnsignedInt = 0x1405;
    public const uint UnsignedByte = 0x1401;
    public const uint Rgba = 0x1908;
    public const uint Clockwise = 0x0900;
    public const uint CounterClockwise = 0x0901;
    /// <summary>
    /// The buffer bits are combined with | to clear or blit several buffers in one call.
    /// </summary>
    public const uint DepthBufferBit = 0x00000100;
    /// <summary>
    /// While enabled, a point's size comes from the vertex shader's gl_PointSize.
    /// </summary>
    public const uint ProgramPointSize = 0x8642;
    /// <summary>
    /// Rows read back start at multiples of this many bytes: at 4, a row of five 3-byte pixels
    /// takes 16 bytes, not 15.
    /// </summary>
    public const uint PackAlignment = 0x0D05;
    /// <summary>
    /// Counted in pixels, not bytes; 0 means that rows are as long as the rectangle read.
    /// </summary>
    public const uint PackRowLength = 0x0D02;
    public const uint None = 0;
    public const uint Float = 0x1406;
    public const uint Rgb = 0x1907;
    public const uint Rgba8 = 0x8058;
    /// <summary>
    /// Colour is converted from sRGB to linear when sampled; alpha is stored linear.
    /// </summary>
    public const uint Srgb8Alpha8 = 0x8C43;
    public const uint Rgb16F = 0x881B;
    public const uint Rg16F = 0x822F;
    public const uint Rg = 0x8227;
    public const uint Texture2D = 0x0DE1;
    public const uint TextureCubeMap = 0x8513;
    /// <summary>
    /// The six faces have consecutive values in the order +X, -X, +Y, -Y, +Z, -Z, so face 5 (-Z) is
    /// 0x8515 + 5 = 0x851A.
    /// </summary>
    public const uint TextureCubeMapPositiveX = 0x8515;
    /// <summary>
    /// ActiveTexture takes this plus the unit number, while BindSampler takes the bare number.
    /// </summary>
    public const uint Texture0 = 0x84C0;
    public const uint TextureMagFilter = 0x2800;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureWrapS = 0x2802;
    public const uint TextureWrapT = 0x2803;
    public const uint TextureWrapR = 0x8072;
    /// <summary>
    /// A mipmapped minifying filter needs every level up to this one, or the texture counts as
    /// incomplete.
    /// </summary>
    public const uint TextureMaxLevel = 0x813D;
    /// <summary>
    /// The filter and wrap values are int because the parameter calls take their value as int.
    /// </summary>
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    /// <summary>
    /// The first word is the filter within a level, the last the one between levels; these four are
    /// valid for minifying only.
    /// </summary>
    public const int NearestMipmapNearest = 0x2700;
    public const int LinearMipmapNearest = 0x2701;
    public const int NearestMipmapLinear = 0x2702;
    public const int LinearMipmapLinear = 0x2703;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    public const int MirroredRepeat = 0x8370;
    public const uint TextureCubeMapSeamless = 0x884F;
    public const uint Framebuffer = 0x8D40;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint StencilBufferBit = 0x00000400;
    public const uint StencilTest = 0x0B90;
    public const uint Always = 0x0207;
    /// <summary>
    /// The name under which GetInteger reads back what DepthFunc set.
    /// </summary>
    public const uint DepthFunction = 0x0B74;
    public const int DepthComponent = 0x1902;
    public const uint Equal = 0x0202;
    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;
    public const uint Renderbuffer = 0x8D41;
    public const uint Depth24Stencil8 = 0x88F0;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint DepthStencil = 0x84F9;
    /// <summary>
    /// One 32-bit value per pixel, depth in the high 24 bits and stencil in the low 8: 0xFFFFFF01
    /// is the farthest depth with stencil 1.
    /// </summary>
    public const uint UnsignedInt248 = 0x84FA;
    /// <summary>
    /// Chooses whether sampling a depth-stencil texture gives DepthComponent or StencilIndex; core
    /// since OpenGL 4.3.
    /// </summary>
    public const uint DepthStencilTextureMode = 0x90EA;
    public const int StencilIndex = 0x1901;

    /// <summary>
    /// With an element buffer bound, indices is a byte offset into it, not an address: starting at
    /// the 300th 32-bit index takes 1200.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(uint mode, int count, uint type, nint indices);

    [LibraryImport(Library, EntryPoint = "glDrawArrays")]
    public static partial void DrawArrays(uint mode, int first, int count);

    /// <summary>Waits until the GL has done every call made so far.</summary>
    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();

    /// <summary>
    /// A transform that mirrors reverses the winding on screen, so culling needs the other value
    /// for such a draw.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glFrontFace")]
    public static partial void FrontFace(uint mode);

    /// <summary>
    /// The colour, depth and stencil write masks and the scissor limit what is cleared.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    /// <summary>
    /// A GL boolean is one byte, hence byte parameters: 0 blocks the channel, 1 writes it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport(Library, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(uint function);

    [LibraryImport(Library, EntryPoint = "glDepthRange")]
    public static partial void DepthRange(double near, double far);

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(uint capability);

    /// <summary>
    /// Stored in the bound framebuffer object, so it must be set for each one separately.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDrawBuffer")]
    public static partial void DrawBuffer(uint buffer);

    [LibraryImport(Library, EntryPoint = "glReadBuffer")]
    public static partial void ReadBuffer(uint buffer);

    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    public static partial void PixelStore(uint name, int value);

    [LibraryImport(Library, EntryPoint = "glGenTextures")]
    public static partial void GenTextures(int count, uint* textures);

    /// <summary>
    /// Names of 0 are skipped; the pointer must lead to at least count names.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDeleteTextures")]
    public static partial void DeleteTextures(int count, uint* textures);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(uint target, uint texture);

    [LibraryImport(Library, EntryPoint = "glActiveTexture")]
    public static partial void ActiveTexture(uint unit);

    /// <summary>
    /// Null pixels allocate the level without filling it when no pixel-unpack buffer is bound;
    /// border must be 0.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(uint target, int level, uint internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexSubImage2D")]
    public static partial void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameter(uint target, uint name, int value);

    /// <summary>
    /// Builds the smaller levels from the base level, so that one must be filled first.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGenerateMipmap")]
    public static partial void GenerateMipmap(uint target);

    /// <summary>Draws runs of the bound index buffer: <paramref name="count"/>[i] indices from byte offset <paramref name="offsets"/>[i].</summary>
    [LibraryImport(Library, EntryPoint = "glMultiDrawElements")]
    public static partial void MultiDrawElements(uint mode, int* count, uint type, nint* offsets, int drawCount);

    [LibraryImport(Library, EntryPoint = "glGenSamplers")]
    public static partial void GenSamplers(int count, uint* samplers);

    [LibraryImport(Library, EntryPoint = "glDeleteSamplers")]
    public static partial void DeleteSamplers(int count, uint* samplers);

    [LibraryImport(Library, EntryPoint = "glSamplerParameteri")]
    public static partial void SamplerParameter(uint sampler, uint name, int value);

    /// <summary>
    /// A bound sampler overrides the texture's own filter and wrap settings on that unit until
    /// sampler 0 is bound.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBindSampler")]
    public static partial void BindSampler(uint unit, uint sampler);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(uint capability);

    /// <summary>
    /// Both the reference and the stored value are ANDed with the mask before they are compared.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(uint function, int reference, uint mask);

    [LibraryImport(Library, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(uint stencilFail, uint depthFail, uint pass);

    /// <summary>
    /// Limits stencil clears as well as draws, so a mask of 0 makes a stencil clear do nothing.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Library, EntryPoint = "glGenRenderbuffers")]
    public static partial void GenRenderbuffers(int count, uint* renderbuffers);

    [LibraryImport(Library, EntryPoint = "glDeleteRenderbuffers")]
    public static partial void DeleteRenderbuffers(int count, uint* renderbuffers);

    [LibraryImport(Library, EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(uint target, uint renderbuffer);

    [LibraryImport(Library, EntryPoint = "glRenderbufferStorage")]
    public static partial void RenderbufferStorage(uint target, uint internalFormat, int width, int height);

    [LibraryImport(Library, EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint renderbuffer);

    [LibraryImport(Library, EntryPoint = "glGenFramebuffers")]
    public static partial void GenFramebuffers(int count, uint* framebuffers);

    [LibraryImport(Library, EntryPoint = "glDeleteFramebuffers")]
    public static partial void DeleteFramebuffers(int count, uint* framebuffers);

    [LibraryImport(Library, EntryPoint = "glFramebufferTexture2D")]
    public static partial void FramebufferTexture2D(uint target, uint attachment, uint textureTarget, uint texture, int level);

    [LibraryImport(Library, EntryPoint = "glViewport")]
    public static partial void Viewport(int x, int y, int width, int height);

    /// <summary>
    /// Rows come bottom first. With a pixel-pack buffer bound, pixels is a byte offset into that
    /// buffer, which is why GlPixelReadback passes null for its start.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    /// <summary>
    /// Binding to Framebuffer sets both of these targets; binding them separately lets a blit have
    /// a different source and destination.
    /// </summary>
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x00004000;

    [LibraryImport(Library, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(uint target, uint framebuffer);

    /// <summary>
    /// Takes corners, not sizes, so swapping y0 and y1 flips the picture. Depth and stencil may
    /// only be copied with Nearest.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int sourceX0, int sourceY0, int sourceX1, int sourceY1, int x0, int y0, int x1, int y1, uint mask, int filter);

    /// <summary>
    /// Counted in single floats: a 4 x 4 matrix takes 16, so 4096 components hold at most 256
    /// matrices, less what other uniforms use.
    /// </summary>
    public const uint MaxVertexUniformComponents = 0x8B4A;

    /// <summary>
    /// Some names write several integers, so value must have room for as many as the name gives.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
    public static partial void GetInteger(uint name, int* value);

    public const uint MajorVersion = 0x821B;
    public const uint MinorVersion = 0x821C;

    /// <summary>Whether the context's OpenGL version is at least <paramref name="major"/>.<paramref name="minor"/>.</summary>
    public static bool VersionAtLeast(int major, int minor)
    {
        int have, haveMinor;
        GetInteger(MajorVersion, &have);
        GetInteger(MinorVersion, &haveMinor);
        // The minor number counts only when the majors are equal: asked for 3.3, a 4.1 context
        // passes and a 3.2 one does not.
        return have > major || (have == major && haveMinor >= minor);
    }

    /// <summary>Sets an array of 4 x 4 matrices; <paramref name="matrices"/> are read column by column (the engine's row-vector form as stored).</summary>
    [LibraryImport(Library, EntryPoint = "glUniformMatrix4fv")]
    public static partial void UniformMatrix4(int location, int count, [MarshalAs(UnmanagedType.U1)] bool transpose, float* matrices);
}
