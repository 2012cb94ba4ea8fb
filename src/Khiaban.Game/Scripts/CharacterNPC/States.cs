namespace Khiaban.Game;

/// <summary>The effector weights of one of the character's states (scene data).</summary>
public sealed class States
{
    public CharacterStates state;

    public StateWeights[] values = Array.Empty<StateWeights>();
}
