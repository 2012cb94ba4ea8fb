namespace Khiaban.Engine.Navigation;

/// <summary>What a travelled distance past the end of a <see cref="SplinePath"/> means.</summary>
public enum PathEndRule
{
    /// <summary>The path is closed: after its last point it runs on into its first, round and round.</summary>
    Loop,

    /// <summary>At either end it turns back, to and fro.</summary>
    Reverse,

    /// <summary>It stays at the end (and at the start for negative distances).</summary>
    Stop,
}
