namespace Khiaban.Engine;

/// <summary>
/// Storage behind one of the game's statics (a singleton such as <c>PlayerData.self</c>): each device
/// has its own value, so a host and two clients in one process never see each other's.
/// <code>static readonly DeviceSlot&lt;PlayerData&gt; selfSlot = new();
/// public static PlayerData? self { get => selfSlot.value; set => selfSlot.value = value; }</code>
/// </summary>
public sealed class DeviceSlot<T>
{
    private readonly int _index = DeviceSlotCounter.Next();

    public T? value
    {
        get => Device.Current.GetSlot(_index) is T t ? t : default;
        set => Device.Current.SetSlot(_index, value);
    }

    /// <summary>The value on a given device, whichever is current.</summary>
    public T? On(Device device) => device.GetSlot(_index) is T t ? t : default;
}

/// <summary>Hands out slot numbers for every kind of slot from one count (a static in the generic
/// class would count separately per type, and two slots would share a number).</summary>
internal static class DeviceSlotCounter
{
    private static int _next;
    public static int Next() => Interlocked.Increment(ref _next) - 1;
}
