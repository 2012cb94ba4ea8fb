namespace Khiaban.Game;

/// <summary>A named sequence of hand interactions.</summary>
public sealed class InteractionAction
{
    public string action = "";

    public InteractionBones[] interactionBones = Array.Empty<InteractionBones>();

    /// <summary>The steps' interactions may interrupt running ones.</summary>
    public bool interrupt;
}
