namespace Khiaban.Engine.Networking;

/// <summary>
/// A synchronised value: set on the host, it marks its bit in its behaviour's change mask when the new
/// value differs from the old (by the given comparer), and the host sends it at the next state send. On
/// every device where the value changes (set on the host, received on a client) the hook runs with the
/// old and the new value.
/// </summary>
public sealed class SyncVar<T> : SyncValue
{
    private readonly Action<NetWriter, T> _write;
    private readonly Func<NetReader, T> _read;
    private readonly IEqualityComparer<T> _comparer;
    private T _value;

    /// <summary>Runs with (old, new) when the value changes.</summary>
    public Action<T, T>? hook;

    internal SyncVar(T initial, Action<NetWriter, T> write, Func<NetReader, T> read, IEqualityComparer<T>? comparer)
    {
        _value = initial;
        _write = write;
        _read = read;
        _comparer = comparer ?? EqualityComparer<T>.Default;
    }

    public T value
    {
        get => _value;
        set
        {
            if (_comparer.Equals(_value, value)) return;
            var old = _value;
            _value = value;
            if (owner is not null) owner.dirtyMask |= bit;
            hook?.Invoke(old, value);
        }
    }

    /// <summary>Marks the value changed without a new value (a record changed in place).</summary>
    public void MarkChanged()
    {
        if (owner is not null) owner.dirtyMask |= bit;
    }

    public static implicit operator T(SyncVar<T> v) => v._value;

    internal override void Write(NetWriter w) => _write(w, _value);

    internal override Action? Read(NetReader r)
    {
        var incoming = _read(r);
        if (_comparer.Equals(_value, incoming)) return null;
        var old = _value;
        _value = incoming;
        var h = hook;
        return h is null ? null : () => h(old, incoming);
    }

    public override string ToString() => $"{_value}";
}
