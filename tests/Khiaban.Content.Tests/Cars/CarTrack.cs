using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Mathematics;
using Khiaban.Engine.Physics;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>A long, wide, flat and empty test road with one car of a template standing on it at the
/// origin, facing +Z (2 km of road behind it, 6 km ahead), and the driving helpers the car tests share.</summary>
internal sealed class CarTrack : IDisposable
{
    /// <summary>The road runs from z = −2000 to z = <see cref="Length"/> − 2000 and is <see cref="Width"/> wide.</summary>
    public const float Length = 8000f;

    public const float Width = 600f;

    public const float Dt = 0.02f;

    public readonly TestDevice t;
    public readonly GameObject car;
    public readonly CarPhysics physics;
    public readonly Rigidbody body;

    /// <param name="saved">Saved state to write before the car is built (its installed parts, its paint...).</param>
    public CarTrack(Template template, Action? saved = null)
    {
        t = new TestDevice();
        t.device.MakeCurrent();
        saved?.Invoke();
        GameObject? spawned = null;
        t.Load("car test road", _ =>
        {
            var road = new GameObject("road") { layer = LayerMask.NameToLayer(Layers.Ground) };
            road.transform.position = new Vector3(0f, -0.5f, Length * 0.5f - 2000f);
            road.AddComponent<BoxCollider>().size = new Vector3(Width, 1f, Length);
            spawned = EngineObject.Instantiate(template, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        });
        car = spawned!;
        physics = car.GetComponent<CarPhysics>()!;
        body = car.GetComponent<Rigidbody>()!;
    }

    public float time => Time.time;

    /// <summary>Speed along the car's forward axis, km/h (negative when rolling backwards).</summary>
    public float forwardKmh => Vector3.Dot(body.velocity, car.transform.forward) * 3.6f;

    /// <summary>Heading in degrees, 0 along +Z, positive toward +X.</summary>
    public float heading
    {
        get
        {
            var f = car.transform.forward;
            return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Angle between where the car points and where it goes, degrees (0 when rolling straight).</summary>
    public float sideslip
    {
        get
        {
            var v = car.transform.InverseTransformDirection(body.velocity);
            return v.Z * v.Z + v.X * v.X < 0.25f ? 0f : MathF.Atan2(v.X, MathF.Abs(v.Z)) * Mathf.Rad2Deg;
        }
    }

    public int wheelsDown => physics.WC.Count(w => w.isGrounded);

    public static SyncedInputs Input(float motor = 0f, float steer = 0f, float handbrake = 0f) =>
        new() { motorInput = motor, steerInput = steer, handbrakeInput = handbrake };

    /// <summary>Drives with the same input for a number of frames, calling <paramref name="each"/> after every frame.</summary>
    public void Drive(SyncedInputs input, int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            physics.SetInput(input);
            t.Tick(1, Dt);
            each?.Invoke();
        }
    }

    /// <summary>Drives with the input until the condition holds; false when it did not within the frames.</summary>
    public bool DriveUntil(SyncedInputs input, Func<bool> done, int maxFrames, Action? each = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            physics.SetInput(input);
            t.Tick(1, Dt);
            each?.Invoke();
        }
        return done();
    }

    /// <summary>Full throttle from rest up to a speed; the seconds it took, or null.</summary>
    public float? AccelerateTo(float kmh, int maxFrames = 1500)
    {
        float start = time;
        return DriveUntil(Input(motor: 1f), () => physics.speedKM >= kmh, maxFrames) ? time - start : null;
    }

    public void Dispose() => t.Dispose();
}
