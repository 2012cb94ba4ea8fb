/*
 * Says what a PropInstance puts in the scene; an unset kind means LampPost, value 0.
 */
namespace Khiaban.Content.City;

public enum PropKind
{
    LampPost,
    Tree,
    FuelPump,
    SpeedCamera,
}
