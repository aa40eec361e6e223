namespace ARPreview.Tools.SampleBundles;

/// <summary>
/// A tiling height map (rows top to bottom, heights in texels) from which a surface's normal and occlusion
/// textures are made, so that the two always agree with each other.
/// </summary>
internal sealed class HeightField
{
    private readonly float[] _heights;

    public HeightField(int width, int height, Func<int, int, float> heightAt)
    {
        Width = width;
        Height = height;
        _heights = new float[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) _heights[y * width + x] = heightAt(x, y);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The height at (x, y), wrapping round the edges as the texture repeats.</summary>
    public float this[int x, int y] => _heights[(((y % Height) + Height) % Height) * Width + ((x % Width) + Width) % Width];

    /// <summary>
    /// The tangent-space normal texture of glTF: +X toward growing u (right), +Y toward the top row (up), +Z out of
    /// the surface, each encoded as (n + 1) / 2. A surface of heights h has the normal (−∂h/∂x, ∂h/∂y_up, 1), and
    /// rows run downward, so ∂h/∂y_up = −∂h/∂row.
    /// </summary>
    public byte[] NormalPng() => MediaFiles.Png(Width, Height, (x, y) =>
    {
        float dx = (this[x + 1, y] - this[x - 1, y]) / 2;
        float dRow = (this[x, y + 1] - this[x, y - 1]) / 2;
        float nx = -dx, ny = dRow, nz = 1f;
        float length = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
        return (Encode(nx / length), Encode(ny / length), Encode(nz / length));
    });

    /// <summary>
    /// Ambient occlusion in red (green and blue the same): a texel below the mean height within
    /// <paramref name="radius"/> texels is darker, by <paramref name="darkening"/> a texel of depth.
    /// </summary>
    public byte[] OcclusionPng(int radius, float darkening) => MediaFiles.Png(Width, Height, (x, y) =>
    {
        float sum = 0;
        int count = 0;
        for (int dy = -radius; dy <= radius; dy += Math.Max(1, radius / 3))
        {
            for (int dx = -radius; dx <= radius; dx += Math.Max(1, radius / 3))
            {
                sum += this[x + dx, y + dy];
                count++;
            }
        }
        float depth = MathF.Max(0f, sum / count - this[x, y]);
        byte ao = (byte)Math.Clamp((1f - darkening * depth) * 255f, 0f, 255f);
        return (ao, ao, ao);
    });

    private static byte Encode(float n) => (byte)Math.Clamp(MathF.Round((n + 1f) * 0.5f * 255f), 0f, 255f);
}
