using System.Numerics;

namespace ARPreview.App.Rendering;

/// <summary>
/// A run of a picture mesh's index list (whole triangles) that covers one small patch of one surface: the world
/// bounds of its vertices, and whether the surface faces up. A drawing device asks of each run whether a shadow of
/// this frame can fall on it, and spares the others the shadows' per-pixel work.
/// </summary>
internal readonly record struct PictureRegion(int FirstIndex, int IndexCount, Vector3 Min, Vector3 Max, bool FacesUp);
