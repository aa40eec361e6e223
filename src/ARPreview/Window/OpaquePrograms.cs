namespace ARPreview.App.Window;

/// <summary>The programs of opaque draws, one for each <see cref="OpaqueVariant"/> drawn, each compiled at its first draw.</summary>
internal sealed class OpaquePrograms : IDisposable
{
    private readonly Dictionary<int, MeshProgram> _programs = [];

    /// <summary>The program of the variant.</summary>
    public MeshProgram For(OpaqueVariant variant)
    {
        if (!_programs.TryGetValue(variant.Key, out var program))
        {
            program = new MeshProgram(variant.FragmentSource, fixedLocalLights: variant.FixedLocalLights);
            _programs.Add(variant.Key, program);
        }
        return program;
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values) program.Dispose();
        _programs.Clear();
    }
}
