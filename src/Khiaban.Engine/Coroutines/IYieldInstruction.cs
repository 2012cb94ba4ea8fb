namespace Khiaban.Engine.Coroutines;

/// <summary>Something a coroutine can wait on; it is polled once per frame after Update.</summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}
