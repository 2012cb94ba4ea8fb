using Khiaban.Engine;
using Khiaban.Engine.Animation;

namespace Khiaban.Game;

/// <summary>A character's hand and body interactions as the car asks for them (by effector number), served by the
/// figure's <see cref="InteractionSystem"/>. An effector number the figure does not have is logged and ignored.</summary>
public sealed class BodyInteractions : IInteractionSystem
{
    public BodyInteractions(InteractionSystem system) => this.system = system;

    public InteractionSystem system { get; }

    public void StopAll()
    {
        if (system) system.StopAll();
    }

    public void StartInteraction(int effector, Transform target, bool interrupt)
    {
        if (!system) return;
        if (effector < 0 || effector > (int)FullBodyEffector.RightFoot)
        {
            Log.Warning($"interactions of '{system.name}': there is no effector {effector}; '{target.name}' is not reached for");
            return;
        }
        system.StartInteraction((FullBodyEffector)effector, target, interrupt);
    }
}
