/*
 * Checks that a density given to SetDpi is taken only when it is positive and finite, and that
 * Screen.dpi is otherwise 96, with a warning logged.
 */
using Khiaban.Engine.Rendering;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Rendering;

public class ScreenDpiTests
{
    [Theory]
    [InlineData(320f, 320f, false)]
    [InlineData(0f, 96f, true)]
    [InlineData(-160f, 96f, true)]
    [InlineData(float.NaN, 96f, true)]
    [InlineData(float.PositiveInfinity, 96f, true)]
    public void The_screens_dpi_takes_positive_numbers_only(float asked, float dpi, bool warned)
    {
        using var t = new TestDevice();
        Assert.Equal(96f, Screen.dpi); // no window
        RenderWorld.Of(t.device).SetDpi(asked);
        Assert.Equal(dpi, Screen.dpi);
        // An accepted value must log nothing.
        Assert.Equal(warned, t.Logged(LogLevel.Warning, "dots per inch"));
    }
}
