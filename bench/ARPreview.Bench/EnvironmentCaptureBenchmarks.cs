using System.Numerics;
using ARPreview.App.Window;
using ARPreview.Bench.Rigs;
using ARPreview.Engine.Rendering;
using ARPreview.Engine.Rendering.Lighting;
using BenchmarkDotNet.Attributes;

namespace ARPreview.Bench;

/// <summary>
/// The environment light's capture, which runs when the picture behind the scene changes (at start): the heavy
/// scene's room picture drawn into six 32 x 32 faces, read back, projected to irradiance and pre-filtered by
/// roughness into a GL cube map, on the GL of the display the run has (under xvfb-run: Xvfb's software GL); GL is
/// finished before the measure ends. Beside it, the CPU part alone (projection and pre-filter of one captured map).
/// </summary>
[MemoryDiagnoser]
public class EnvironmentCaptureBenchmarks
{
    private HeavyWindowScene _window = null!;
    private RaylibDrawingDevice _device = null!;
    private HeavyScene _scene = null!;
    private CubeMap _map = null!;

    [GlobalSetup]
    public void Setup()
    {
        _window = new HeavyWindowScene();
        _device = _window.Device;
        _scene = _window.Scene;
        _map = new CubeMap(EnvironmentCapture.FaceSize);
        for (int face = 0; face < 6; face++)
        {
            for (int i = 0; i < _map.Faces[face].Length; i++)
            {
                var d = CubeMap.Direction(face, i % _map.Size, i / _map.Size, _map.Size);
                _map.Faces[face][i] = d.Y > 0f ? new Vector3(0.9f, 0.85f, 0.8f) : new Vector3(0.3f, 0.25f, 0.2f) * (1f + d.X);
            }
        }
        GlWindow.Finish();
    }

    [GlobalCleanup]
    public void Cleanup() => _window.Dispose();

    [Benchmark(Baseline = true)]
    public void CaptureFromRoomPicture()
    {
        var camera = _scene.MainCamera;
        _device.CaptureEnvironment(_scene.World, camera, camera.Background!);
        GlWindow.Finish();
    }

    [Benchmark]
    public Vector3 ProjectAndPrefilterOnly()
    {
        var irradiance = IrradianceHarmonics.Project(_map);
        var levels = SpecularPrefilter.Filter(_map, EnvironmentCapture.Levels, EnvironmentCapture.PrefilterSamples);
        return irradiance[0] + levels[^1].Faces[0][0];
    }
}
