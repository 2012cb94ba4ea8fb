using Khiaban.Engine;

namespace Khiaban;

/// <summary>The window's input with the scripted runs' keys (--tap) added: a key tapped for a frame is held in
/// that frame whatever the keyboard says.</summary>
public sealed class TappedInput : IInputSource
{
    private readonly IInputSource _inner;
    private readonly HashSet<KeyCode> _now = new();

    public TappedInput(IInputSource inner) => _inner = inner;

    public IInputSource inner => _inner;

    /// <summary>Holds <paramref name="key"/> in the next sample only.</summary>
    public void Tap(KeyCode key) => _now.Add(key);

    public void Sample(InputSnapshot into)
    {
        _inner.Sample(into);
        foreach (var key in _now)
        {
            into.SetKey(key, true);
        }
        _now.Clear();
    }
}
