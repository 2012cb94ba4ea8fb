namespace Khiaban.Engine.Rendering;

/// <summary>Lets a settings copy give each parameter its own object.</summary>
internal interface ICopyableParameter
{
    object Copy();
}
