using System.Numerics;
using Khiaban.Engine.Networking;

namespace Khiaban.Game;

/// <summary>
/// The wire form of the networked car's payloads, a contract between devices: bools one byte, numbers
/// little-endian, strings with an unsigned 16-bit field of their UTF-8 length + 1 (0 for none), lists and
/// arrays with a 32-bit count (−1 for none), records that may be missing behind a presence byte. Readers
/// refuse numbers that are not finite, axes out of range and counts the packet cannot hold.
/// </summary>
public static class CarWire
{
    /// <summary>Entries a car's installed-parts list may have (a car has fewer than twenty lists).</summary>
    public const int MaxPartEntries = 256;

    /// <summary>Fields a paint entry may carry (it has seven).</summary>
    public const int MaxMaterialFields = 64;

    /// <summary>Presence byte, throttle, steering and handbrake as floats, then the gas, reverse, left and
    /// right buttons a byte each: 17 bytes.</summary>
    public static void WriteInputs(NetWriter w, SyncedInputs? inputs)
    {
        w.WriteBool(inputs is not null);
        if (inputs is null) return;
        w.WriteFloat(inputs.motorInput);
        w.WriteFloat(inputs.steerInput);
        w.WriteFloat(inputs.handbrakeInput);
        w.WriteBool(inputs.gasB);
        w.WriteBool(inputs.reverseB);
        w.WriteBool(inputs.leftSteer_B);
        w.WriteBool(inputs.rightSteer_B);
    }

    /// <summary>An input as <see cref="WriteInputs"/> wrote it; a missing one reads as all zero. The throttle
    /// and steering must lie in −1 .. 1, the handbrake in 0 .. 2 (the axis plus the HUD's button).</summary>
    public static SyncedInputs ReadInputs(NetReader r)
    {
        var inputs = new SyncedInputs();
        if (!r.ReadBool()) return inputs;
        inputs.motorInput = Axis(r, -1f, 1f);
        inputs.steerInput = Axis(r, -1f, 1f);
        inputs.handbrakeInput = Axis(r, 0f, 2f);
        inputs.gasB = r.ReadBool();
        inputs.reverseB = r.ReadBool();
        inputs.leftSteer_B = r.ReadBool();
        inputs.rightSteer_B = r.ReadBool();
        return inputs;
    }

    private static float Axis(NetReader r, float min, float max)
    {
        float v = r.ReadFiniteFloat();
        if (v < min || v > max) throw new MalformedMessageException($"input axis {v} outside {min}..{max}");
        return v;
    }

    /// <summary>Presence byte, point, normal, force, forward and sideways slip: 37 bytes.</summary>
    public static void WriteWheelHit(NetWriter w, SyncableWheelHit? hit)
    {
        w.WriteBool(hit is not null);
        if (hit is null) return;
        w.WriteVector3(hit.point);
        w.WriteVector3(hit.normal);
        w.WriteFloat(hit.force);
        w.WriteFloat(hit.forwardSlip);
        w.WriteFloat(hit.sidewaysSlip);
    }

    public static SyncableWheelHit? ReadWheelHit(NetReader r)
    {
        if (!r.ReadBool()) return null;
        return new SyncableWheelHit
        {
            point = Vector(r),
            normal = Vector(r),
            force = r.ReadFiniteFloat(),
            forwardSlip = r.ReadFiniteFloat(),
            sidewaysSlip = r.ReadFiniteFloat(),
        };
    }

    /// <summary>A respawn: position, then rotation x, y, z, w: 28 bytes.</summary>
    public static void WriteRespawn(NetWriter w, Vector3 position, Quaternion rotation)
    {
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
    }

    public static Vector3 Vector(NetReader r) => new(r.ReadFiniteFloat(), r.ReadFiniteFloat(), r.ReadFiniteFloat());

    public static Quaternion Rotation(NetReader r) => new(r.ReadFiniteFloat(), r.ReadFiniteFloat(), r.ReadFiniteFloat(), r.ReadFiniteFloat());

    /// <summary>Presence byte, list name, installed part, then the paint's fields as an array of strings.</summary>
    public static void WritePart(NetWriter w, CarPartNetwrokData? entry)
    {
        w.WriteBool(entry is not null);
        if (entry is null) return;
        w.WriteString(entry.listName);
        w.WriteString(entry.activePart);
        w.WriteList(entry.materialData, (ww, s) => ww.WriteString(s));
    }

    public static CarPartNetwrokData? ReadPart(NetReader r)
    {
        if (!r.ReadBool()) return null;
        return new CarPartNetwrokData
        {
            listName = r.ReadString(),
            activePart = r.ReadString(),
            materialData = r.ReadList(rr => rr.ReadString() ?? "", MaxMaterialFields, minElementBytes: 2)?.ToArray(),
        };
    }

    public static void WriteParts(NetWriter w, IReadOnlyList<CarPartNetwrokData?>? list) => w.WriteList(list, WritePart);

    public static List<CarPartNetwrokData?>? ReadParts(NetReader r) => r.ReadList(ReadPart, MaxPartEntries, minElementBytes: 1);

    /// <summary>Two lists are the same when they have as many entries and each pair has equal names, parts
    /// and paint fields; a missing value equals only a missing value.</summary>
    public static bool SameParts(IReadOnlyList<CarPartNetwrokData?>? a, IReadOnlyList<CarPartNetwrokData?>? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x is null || y is null)
            {
                if (x is not null || y is not null) return false;
                continue;
            }
            if (x.listName != y.listName || x.activePart != y.activePart) return false;
            if (x.materialData is null || y.materialData is null)
            {
                if (x.materialData is not null || y.materialData is not null) return false;
            }
            else if (!x.materialData.AsSpan().SequenceEqual(y.materialData)) return false;
        }
        return true;
    }

    /// <summary><see cref="SameParts"/> as a comparer, for the synchronised list.</summary>
    public static readonly IEqualityComparer<List<CarPartNetwrokData?>?> PartsComparer = new PartListComparer();

    private sealed class PartListComparer : IEqualityComparer<List<CarPartNetwrokData?>?>
    {
        public bool Equals(List<CarPartNetwrokData?>? x, List<CarPartNetwrokData?>? y) => SameParts(x, y);
        public int GetHashCode(List<CarPartNetwrokData?>? obj) => obj?.Count ?? -1;
    }
}
