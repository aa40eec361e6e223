namespace ARPreview.Engine.Core;

/// <summary>The 32 physics/render layers, addressed by name. Layer 0 is "Default"; the others are named on first use.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];
    private static readonly Lock Gate = new();

    static Layers()
    {
        Names[0] = "Default";
        Names[5] = "UI";
    }

    /// <summary>The layer number of <paramref name="name"/>, registering it in the first free slot if new; −1 when all are taken.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < Names.Length; i++)
            {
                if (Names[i] == name) return i;
            }
            for (int i = 8; i < Names.Length; i++)
            {
                if (Names[i] is null)
                {
                    Names[i] = name;
                    return i;
                }
            }
            return -1;
        }
    }

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public const int Everything = ~0;
}
