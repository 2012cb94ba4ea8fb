using System.Numerics;
using Khiaban.Engine.Mathematics;

namespace Khiaban.Engine.Rendering;

/// <summary>
/// A view into the scene from its object's position, looking along the object's forward (+Z) with
/// its up (+Y), +X on the right of the screen. The renderer draws through <see cref="main"/> (the
/// first enabled camera tagged "MainCamera"), or else the enabled camera of the lowest
/// <see cref="depth"/>. Screen points are pixels from the top-left corner, y down, like the mouse.
/// A camera with a <see cref="targetTexture"/> draws into that picture instead of the screen, before
/// the screen's camera, every <see cref="renderInterval"/> frames; an <see cref="orthographic"/> one
/// looks without perspective (a map from above).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;
    private int _renderInterval = 1;

    public bool enabled = true;

    /// <summary>Among several enabled cameras without the main tag, the lowest depth is drawn.</summary>
    public float depth;

    /// <summary>What the camera clears to before drawing (the sky when nothing is in the way).</summary>
    public Color backgroundColor = new(0.55f, 0.7f, 0.9f, 1f);

    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int cullingMask = -1;

    /// <summary>Parallel view lines instead of perspective: the view is a box <see cref="orthographicSize"/>
    /// tall either side of the middle, as wide as the aspect makes it.</summary>
    public bool orthographic;

    /// <summary>Where the camera draws: null for the screen, else a picture for the UI to show.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Half the height of an orthographic view, in metres (above 0).</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = Checked(value, 0.001f, 1e6f, _orthographicSize, nameof(orthographicSize));
    }

    /// <summary>A camera drawing into a texture does so on every n-th frame (1: every frame), which keeps a
    /// small view such as a minimap cheap; the screen's camera draws every frame.</summary>
    public int renderInterval
    {
        get => _renderInterval;
        set
        {
            if (value < 1) Log.Warning($"camera '{name}': renderInterval {value} is below 1; 1 is used");
            _renderInterval = Math.Max(1, value);
        }
    }

    /// <summary>The vertical field of view in degrees (kept within 1 .. 179).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Checked(value, 1f, 179f, _fieldOfView, nameof(fieldOfView));
    }

    /// <summary>The nearest distance drawn (at least 0.001, and below the far plane).</summary>
    public float nearClipPlane
    {
        get => _near;
        set => _near = Checked(value, 0.001f, MathF.Max(0.002f, _far * 0.999f), _near, nameof(nearClipPlane));
    }

    /// <summary>The farthest distance drawn (beyond the near plane).</summary>
    public float farClipPlane
    {
        get => _far;
        set => _far = Checked(value, _near * 1.001f, 1e7f, _far, nameof(farClipPlane));
    }

    /// <summary>The first enabled camera tagged "MainCamera" on the current device, or null.</summary>
    public static Camera? main
    {
        get
        {
            var device = Device.CurrentOrNull;
            return device is null ? null : RenderWorld.Of(device).mainCamera;
        }
    }

    /// <summary>Every enabled camera on an active object of the current device.</summary>
    public static Camera[] allCameras =>
        Device.CurrentOrNull is { } d ? RenderWorld.Of(d).cameras.Where(c => c.isDrawable).ToArray() : Array.Empty<Camera>();

    internal bool isDrawable => enabled && !isDestroyed && gameObject.activeInHierarchy;

    /// <summary>The size in pixels of what the camera draws to: its target texture, else the screen.</summary>
    public int pixelWidth => targetTexture?.width ?? RenderWorld.Of(gameObject.device).screenWidth;
    public int pixelHeight => targetTexture?.height ?? RenderWorld.Of(gameObject.device).screenHeight;

    /// <summary>Width over height of the screen (or texture) the camera draws to.</summary>
    public float aspect
    {
        get
        {
            int w = pixelWidth, h = pixelHeight;
            return h > 0 && w > 0 ? w / (float)h : 16f / 9f;
        }
    }

    /// <summary>World to camera space: +X right, +Y up, +Z ahead (row vectors: p' = p × M).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var pose = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space, OpenGL depth (−w .. w), +X to the right of the screen.</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Orthographic(_orthographicSize, aspect, _near, _far)
        : Perspective(_fieldOfView, aspect, _near, _far);

    /// <summary>The perspective of a camera that looks along +Z with +X to the right (row vectors).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>The parallel view of a camera that looks along +Z with +X to the right (row vectors):
    /// <paramref name="size"/> up and down from the middle, near to far mapped to −1 .. 1.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>A world point as a screen pixel (x from the left, y from the top) and z its distance
    /// ahead of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(float.NaN, float.NaN, view.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * pixelWidth, (1f - ny) * 0.5f * pixelHeight, view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (x from the left, y from the top).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / MathF.Max(1, pixelWidth) * 2f - 1f;
        float ny = 1f - screen.Y / MathF.Max(1, pixelHeight) * 2f;
        var t = transform;
        if (orthographic)
        {
            var start = t.position + t.right * (nx * _orthographicSize * aspect) + t.up * (ny * _orthographicSize);
            return (start + t.forward * _near, t.forward);
        }
        float tan = MathF.Tan(_fieldOfView * Mathf.Deg2Rad * 0.5f);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, t.rotation));
        return (t.position + dir * _near, dir);
    }

    private float Checked(float value, float min, float max, float keep, string what)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"camera '{name}': {what} = {value} is not a number; it stays {keep}");
            return keep;
        }
        if (value < min || value > max)
        {
            float c = Math.Clamp(value, min, max);
            Log.Warning($"camera '{name}': {what} = {value} is out of range; {c} is used");
            return c;
        }
        return value;
    }

    protected internal override void OnEngineActivate() => RenderWorld.Of(gameObject.device).Add(this);
    protected internal override void OnEngineDeactivate() => RenderWorld.Of(gameObject.device).Remove(this);
    protected internal override void OnEngineDestroy() => RenderWorld.Of(gameObject.device).Remove(this);
}
