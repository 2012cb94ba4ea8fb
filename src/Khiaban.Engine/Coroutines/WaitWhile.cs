namespace Khiaban.Engine;

/// <summary>Waits while the condition holds; it is tested once per frame.</summary>
public sealed class WaitWhile : Coroutines.IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool keepWaiting => _condition();
}
