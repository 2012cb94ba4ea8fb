/*
 * Draws the cameras that render into textures and keeps the GPU target behind each of their
 * pictures. DrawTextureViews gets a target of the right size from TargetFor, draws the view into
 * it and marks it drawn; DrawnPicture then hands that picture to whatever samples it. Drawing and
 * sampling both stamp lastUsed, which SweepCameraTargets reads to drop idle targets.
 */
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Khiaban.Engine.Rendering;

internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>The GPU side of a camera's <see cref="RenderTexture"/>: a colour texture with its own depth buffer.</summary>
    private sealed class GpuTarget
    {
        public RenderTexture2D target;
        public bool drawn;
        public int lastUsed;
    }

    private readonly Dictionary<RenderTexture, GpuTarget> _cameraTargets = new(ReferenceEqualityComparer.Instance);

    /// <summary>The views of the cameras that draw into textures, each into its own target, before the screen's.</summary>
    private void DrawTextureViews(RenderWorld world)
    {
        foreach (var frame in world.textureFrames)
        {
            var picture = frame.camera.targetTexture;
            if (picture is null) continue;
            var gpu = TargetFor(picture);
            // Id 0 means the target could not be made; the view is skipped, and TargetFor tries
            // again on its next call.
            if (gpu.target.Id == 0) continue;
            Raylib.BeginTextureMode(gpu.target);
            try
            {
                Raylib.ClearBackground(ToRaylib(frame.background));
                Draw3D(world, frame);
            }
            finally { Raylib.EndTextureMode(); }
            // Set only once the view is finished, so a view that samples its own picture on its
            // first draw gets the clear texture.
            gpu.drawn = true;
        }
    }

    private GpuTarget TargetFor(RenderTexture picture)
    {
        if (!_cameraTargets.TryGetValue(picture, out var gpu))
        {
            gpu = new GpuTarget();
            _cameraTargets[picture] = gpu;
        }
        gpu.lastUsed = _frameNumber;
        var t = gpu.target.Texture;
        if (gpu.target.Id != 0 && t.Width == picture.width && t.Height == picture.height) return gpu;
        // A new size needs new storage: going from 256×256 to 512×256 frees the old target, and
        // drawn is reset because the new one holds no picture yet.
        if (gpu.target.Id != 0) Raylib.UnloadRenderTexture(gpu.target);
        gpu.target = Raylib.LoadRenderTexture(picture.width, picture.height);
        gpu.drawn = false;
        if (gpu.target.Id == 0)
        {
            Log.Error($"render texture '{picture.name}': the GPU could not make a {picture.width}×{picture.height} target; its camera draws nothing");
            return gpu;
        }
        Raylib.SetTextureWrap(gpu.target.Texture, TextureWrap.Clamp);
        Raylib.SetTextureFilter(gpu.target.Texture, picture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>A camera's picture as it was last drawn; clear until its camera has drawn it once.</summary>
    private RTexture DrawnPicture(RenderTexture picture)
    {
        if (!_cameraTargets.TryGetValue(picture, out var gpu) || !gpu.drawn || gpu.target.Id == 0) return DefaultTexture("clear");
        gpu.lastUsed = _frameNumber;
        return gpu.target.Texture;
    }

    private void SweepCameraTargets()
    {
        // Loops over a copy because entries are removed on the way. A target last used in frame
        // 1000 is kept through frame 1599.
        foreach (var (picture, gpu) in _cameraTargets.ToArray())
        {
            if (_frameNumber - gpu.lastUsed < 600) continue;
            if (gpu.target.Id != 0) Raylib.UnloadRenderTexture(gpu.target);
            _cameraTargets.Remove(picture);
        }
    }

    private void UnloadCameraTargets()
    {
        foreach (var gpu in _cameraTargets.Values)
            if (gpu.target.Id != 0) Raylib.UnloadRenderTexture(gpu.target);
        _cameraTargets.Clear();
    }
}
