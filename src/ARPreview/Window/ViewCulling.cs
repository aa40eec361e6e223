using System.Numerics;

namespace ARPreview.App.Window;

/// <summary>
/// Whether a mesh is certainly outside a camera's view: every corner of its bounds lies beyond the same plane of the
/// view's clip volume (left, right, bottom, top, near or far). A box that straddles planes without lying beyond any
/// one of them is kept (it may still be out of view: the test is cheap and never drops what is seen).
/// </summary>
internal static class ViewCulling
{
    /// <summary>True when the bounds under <paramref name="modelViewProjection"/> (row-vector form, GL's clip volume) are out of view.</summary>
    public static bool IsOutside((Vector3 Min, Vector3 Max) bounds, Matrix4x4 modelViewProjection)
    {
        // One bit a plane: set while every corner so far is beyond it.
        int beyondAll = 0b111111;
        for (int i = 0; i < 8 && beyondAll != 0; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), modelViewProjection);
            int beyond = (clip.X < -clip.W ? 1 : 0) | (clip.X > clip.W ? 2 : 0) | (clip.Y < -clip.W ? 4 : 0) | (clip.Y > clip.W ? 8 : 0) | (clip.Z < -clip.W ? 16 : 0) | (clip.Z > clip.W ? 32 : 0);
            beyondAll &= beyond;
        }
        return beyondAll != 0;
    }
}
