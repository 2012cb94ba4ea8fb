namespace Khiaban.Engine.UI;

/// <summary>A control that can be selected (a text field that takes the keyboard): told when it
/// becomes the device's selected control and when it stops being it.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}
