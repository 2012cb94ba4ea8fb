namespace Khiaban.Engine.Ads;

/// <summary>How one layer of an ad card moves, repeating every period: <see cref="Pulse"/> grows and
/// shrinks, <see cref="Spin"/> turns clockwise, <see cref="Slide"/> sways sideways, <see cref="Blink"/>
/// fades in and out, <see cref="Bounce"/> hops up.</summary>
public enum AdAnimation
{
    None,
    Pulse,
    Spin,
    Slide,
    Blink,
    Bounce,
}
