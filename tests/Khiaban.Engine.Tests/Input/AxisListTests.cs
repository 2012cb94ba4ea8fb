/*
 * Checks the parser that turns text such as "Vertical=1,Horizontal=0.3" into axis and value pairs,
 * and then feeds a parsed list to the overrides that replace device input. A good text gives the
 * pairs in written order and an empty error; a bad one gives a reason and no pairs at all.
 */
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Inputs;

/// <summary>
/// The namespace ends in Inputs because one named Input would be found before the engine's Input
/// type and hide it.
/// </summary>
public class AxisListTests
{
    /// <summary>
    /// Blank text is a valid empty list. Spaces around names and values are dropped, but the one
    /// inside "Mouse X" stays. The mouse axes accept values beyond 1, unlike Vertical.
    /// </summary>
    [Theory]
    [InlineData("", new string[0], new float[0])]
    [InlineData("   ", new string[0], new float[0])]
    [InlineData("Vertical=1", new[] { "Vertical" }, new[] { 1f })]
    [InlineData("Vertical=1,Horizontal=0.3", new[] { "Vertical", "Horizontal" }, new[] { 1f, 0.3f })]
    [InlineData(" Horizontal = -0.25 , Jump=1 ", new[] { "Horizontal", "Jump" }, new[] { -0.25f, 1f })]
    [InlineData("Vertical=-1e-1", new[] { "Vertical" }, new[] { -0.1f })]
    [InlineData("Mouse X=12.5,Mouse ScrollWheel=-3", new[] { "Mouse X", "Mouse ScrollWheel" }, new[] { 12.5f, -3f })]
    public void Good_lists_give_each_axis_and_value(string text, string[] axes, float[] values)
    {
        Assert.True(Input.InputState.TryParseAxisList(text, out var list, out var error), error);
        Assert.Equal("", error);
        Assert.Equal(axes, list.Select(e => e.axis));
        Assert.Equal(values, list.Select(e => e.value));
    }

    /// <summary>
    /// Text is split at commas before "=" is looked for, so the decimal comma in "0,5" leaves a
    /// stray entry "5". Names are case-sensitive, and a trailing comma counts as an empty entry
    /// although wholly blank text is accepted. An out-of-range value is refused here, whereas
    /// SetAxisOverride clamps it.
    /// </summary>
    [Theory]
    [InlineData("Vertical", "has no \"=\"")]
    [InlineData("Vertical=0,5", "\"5\" has no \"=\"")]
    [InlineData("Vertical=", "\"\" for Vertical is not a number")]
    [InlineData("Vertical=fast", "\"fast\" for Vertical is not a number")]
    [InlineData("Vertical=NaN", "is not a number")]
    [InlineData("Vertical=Infinity", "is not a number")]
    [InlineData("Throttle=1", "\"Throttle\" is not an axis; the axes are Vertical, Horizontal, Jump")]
    [InlineData("vertical=1", "\"vertical\" is not an axis")]
    [InlineData("=1", "\"\" is not an axis")]
    [InlineData("Vertical=1,,Horizontal=0", "an empty entry")]
    [InlineData("Vertical=1,", "an empty entry")]
    [InlineData("Vertical=2", "Vertical=2 is out of range; Vertical runs -1 .. 1")]
    [InlineData("Jump=-0.5", "Jump runs 0 .. 1")]
    [InlineData("Vertical=1,Vertical=0", "Vertical is given twice")]
    public void Bad_lists_are_refused_with_a_reason_and_no_axes(string text, string reason)
    {
        Assert.False(Input.InputState.TryParseAxisList(text, out var list, out var error));
        Assert.Contains(reason, error);
        // Holds even when an earlier entry was good, as in "Vertical=1,Vertical=0", so a caller
        // can't apply half a list.
        Assert.Empty(list);
    }

    [Fact]
    public void A_parsed_list_drives_the_axes_through_overrides()
    {
        using var t = new TestDevice();
        Assert.True(Input.InputState.TryParseAxisList("Vertical=1,Horizontal=-0.3", out var list, out _));
        foreach (var (axis, value) in list) t.device.input.SetAxisOverride(axis, value);
        t.Tick();

        // Full value after one frame: an override skips the ramp, which would give a held key 0.06
        // by now.
        Assert.Equal(1f, Input.GetAxis("Vertical"));
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"));
        Assert.Equal(-0.3f, Input.GetAxisRaw("Horizontal"));
    }
}
