using Khiaban.Engine.Animation;

namespace Khiaban.Game;

/// <summary>One effector's weights in a state (scene data).</summary>
public sealed class StateWeights
{
    public FullBodyEffector targetBone;

    public float positionWeight;

    public float rotationWeight;
}
