namespace Khiaban.Content.Cars;

/// <summary>Marks a field of a car model record that may be left out (it then keeps its default).</summary>
[AttributeUsage(AttributeTargets.Property)]
internal sealed class CarModelOptionalAttribute : Attribute
{
}
