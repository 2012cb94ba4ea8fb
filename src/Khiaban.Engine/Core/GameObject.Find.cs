namespace Khiaban.Engine;

public sealed partial class GameObject
{
    /// <summary>Finds an active object by name in the loaded scenes. A name with "/" is a path from a
    /// root ("HUD/Gauges/Speed"); a plain name matches any active object, roots first.</summary>
    public static GameObject? Find(string name) => Device.Current.scenes.FindByName(name);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => Device.Current.scenes.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    /// <summary>Every active object with the tag, in scene order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Device.Current.scenes.FindAllWithTag(tag);
}
