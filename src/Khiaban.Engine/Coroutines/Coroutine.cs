using System.Collections;

namespace Khiaban.Engine;

/// <summary>A running timed sequence. Yield <c>null</c> for the next frame, a wait instruction, a web
/// request, a scene load, another <see cref="Coroutine"/> (waits for it to end) or a nested enumerator.</summary>
public sealed class Coroutine : Coroutines.IYieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal int lastFrame = -1;

    public bool isDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    bool Coroutines.IYieldInstruction.keepWaiting => !isDone;
}
