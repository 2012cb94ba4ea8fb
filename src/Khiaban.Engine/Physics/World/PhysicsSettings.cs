using System.Numerics;

namespace Khiaban.Engine.Physics;

/// <summary>The per-device physics settings: layer names, the layer collision matrix, gravity and
/// whether queries report triggers.</summary>
internal sealed class PhysicsSettings
{
    public const int LayerCount = 32;

    /// <summary>The first index that game layers added by name may take.</summary>
    public const int FirstUserLayer = 8;

    private readonly string[] _names = new string[LayerCount];

    /// <summary>Bit b of row a is set when layer a collides with layer b (kept symmetric).</summary>
    private readonly uint[] _collides = new uint[LayerCount];

    public Vector3 gravity = new(0f, -9.81f, 0f);
    public bool queriesHitTriggers;

    /// <summary>Bumped when the matrix or the gravity changes, so worlds can pick it up.</summary>
    public int version;

    public PhysicsSettings()
    {
        for (int i = 0; i < LayerCount; i++)
        {
            _names[i] = "";
            _collides[i] = uint.MaxValue;
        }
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[8] = "Ground";
        _names[9] = "Building";
        _names[10] = "Player";
        _names[11] = "NPCCar";
        _names[12] = "Pedestrian";
        _names[13] = "Props";
    }

    public static bool IsValidLayer(int layer) => (uint)layer < LayerCount;

    /// <summary>The layer as a bit index: out-of-range layers count as Default.</summary>
    public static int Clamp(int layer) => (uint)layer < LayerCount ? layer : 0;

    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => IsValidLayer(layer) ? _names[layer] : "";

    /// <summary>Gives the name to the first free layer from 8 on (or returns the layer that already has it); −1 when all are taken.</summary>
    public int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = FirstUserLayer; i < LayerCount; i++)
        {
            if (_names[i].Length != 0) continue;
            _names[i] = name;
            return i;
        }
        return -1;
    }

    public void SetName(int layer, string name) => _names[layer] = name;

    public bool Collides(int a, int b) => (_collides[Clamp(a)] & (1u << Clamp(b))) != 0;

    /// <summary>The bits of the layers that collide with <paramref name="layer"/>.</summary>
    public uint CollisionMask(int layer) => _collides[Clamp(layer)];

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        version++;
    }
}
