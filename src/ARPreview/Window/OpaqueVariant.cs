namespace ARPreview.App.Window;

/// <summary>
/// What the program of an opaque mesh draw (lit or unlit, never discarding a fragment) is compiled for, so that the
/// draw pays only for what it uses: the texture slots its material fills (bits as <see cref="SurfaceLook.Has"/>), its
/// mode, whether its mesh has vertex colours, whether a filled slot reads the second set of texture coordinates, and
/// how many other lights a lit draw loops over (a fixed count: the frame's, as <see cref="FrameLight.OthersDrawn"/>
/// gives it). A software GL runs every instruction of a program for every pixel, whichever way a branch goes, and a
/// loop of a uniform length once more than it has lights (its end is found after the body), so every choice a
/// uniform would make at run time costs the pixels of every draw; compiled in, the unused code is gone. The
/// <see cref="General"/> one makes each choice from its uniforms, as the full program does.
/// </summary>
internal readonly record struct OpaqueVariant(int Slots, bool Lit, bool VertexColors, bool SecondUvSet, int LocalLights, bool IsGeneral = false)
{
    /// <summary>The program for the slots given that makes every other choice from its uniforms (the draws' program where variants are off).</summary>
    public static OpaqueVariant General(int slots) => new(slots, Lit: true, VertexColors: true, SecondUvSet: true, LocalLights: 0, IsGeneral: true);

    /// <summary>The variant of an opaque draw: mode lit or unlit, the surface's filled slots and coordinate sets, the mesh's colours, the lights.</summary>
    public static OpaqueVariant Of(bool lit, SurfaceLook look, bool meshHasColors, int otherLights)
    {
        int slots = look.Has & MeshProgram.SlotBits;
        bool secondSet = false;
        for (int slot = 0; slot < MeshProgram.SlotCount; slot++)
        {
            if ((slots & (1 << slot)) != 0 && look.TexCoordSets[slot] == 1) secondSet = true;
        }
        return new OpaqueVariant(slots, lit, meshHasColors, secondSet, lit ? otherLights : 0);
    }

    /// <summary>A number for the variant, one to one (a program cache's key).</summary>
    public int Key => IsGeneral
        ? (1 << 16) | Slots
        : Slots | (Lit ? 1 << 5 : 0) | (VertexColors ? 1 << 6 : 0) | (SecondUvSet ? 1 << 7 : 0) | (LocalLights << 8);

    /// <summary>The other lights the program loops over, or null where it takes their count from its uniform.</summary>
    public int? FixedLocalLights => IsGeneral || !Lit ? null : LocalLights;

    /// <summary>The fragment stage of the variant.</summary>
    public string FragmentSource => IsGeneral
        ? ShaderSources.MeshOpaqueFragmentFor(Slots)
        : ShaderSources.MeshOpaqueFragmentFor(Slots, Lit, VertexColors, SecondUvSet, LocalLights);
}
