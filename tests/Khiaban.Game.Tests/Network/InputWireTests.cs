/*
 * Checks the fixed layout of a driving input as CarWire.WriteInputs produces it, and that
 * ReadInputs returns the same values or throws MalformedMessageException. The accepted case is
 * compared with literal bytes. Refused cases come from Input, which writes the fields straight
 * through NetWriter, so bad values reach the reader without passing WriteInputs.
 */
using Khiaban.Engine.Networking;
using Khiaban.Game;

namespace Khiaban.Game.Tests.Network;

public class InputWireTests
{
    [Fact]
    public void A_driving_input_is_17_bytes_presence_three_floats_and_four_buttons_and_reads_back_the_same()
    {
        var inputs = new SyncedInputs { motorInput = 1f, steerInput = -0.5f, handbrakeInput = 0.25f, gasB = true, rightSteer_B = true, nitroB = true };
        var w = new NetWriter(32);
        CarWire.WriteInputs(w, inputs);
        var bytes = w.ToArray();
        // 1 + 3 * 4 + 4 = 17 bytes. Floats go low byte first, so 1f (0x3F800000) appears as 00 00
        // 80 3F; of the buttons, gas comes first and right steer last.
        Assert.Equal(new byte[]
        {
            1,
            0x00, 0x00, 0x80, 0x3F,
            0x00, 0x00, 0x00, 0xBF,
            0x00, 0x00, 0x80, 0x3E,
            1, 0, 0, 1,
        }, bytes);
        var back = CarWire.ReadInputs(new NetReader(bytes, 0, bytes.Length));
        Assert.Equal((1f, -0.5f, 0.25f, true, false, false, true),
            (back.motorInput, back.steerInput, back.handbrakeInput, back.gasB, back.reverseB, back.leftSteer_B, back.rightSteer_B));
        // nitrous does not travel with the input
        Assert.False(back.nitroB);

        var absent = new NetWriter(4);
        CarWire.WriteInputs(absent, null);
        Assert.Equal(new byte[] { 0 }, absent.ToArray());
    }

    /// <summary>
    /// NaN needs its own row because it compares false with both limits, so a plain "below or
    /// above" test would let it through. The cut-short row holds only valid values and ends after
    /// the presence byte and two floats (1 + 4 + 4 = 9), so its length alone must cause the
    /// refusal.
    /// </summary>
    public static TheoryData<string, byte[]> Bad => new()
    {
        { "throttle above 1", Input(2f, 0f, 0f) },
        { "steering below -1", Input(0f, -1.5f, 0f) },
        { "handbrake below 0", Input(0f, 0f, -0.1f) },
        { "handbrake above the axis and the button together", Input(0f, 0f, 2.5f) },
        { "not a number", Input(float.NaN, 0f, 0f) },
        { "cut short", Input(0f, 0f, 0f)[..9] },
    };

    private static byte[] Input(float motor, float steer, float handbrake)
    {
        var w = new NetWriter(32);
        w.WriteBool(true);
        w.WriteFloat(motor);
        w.WriteFloat(steer);
        w.WriteFloat(handbrake);
        for (int i = 0; i < 4; i++) w.WriteBool(false);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(Bad))]
    public void An_input_out_of_range_or_cut_short_is_refused(string why, byte[] bytes)
    {
        Assert.Throws<MalformedMessageException>(() => CarWire.ReadInputs(new NetReader(bytes, 0, bytes.Length)));
        Assert.NotEmpty(why);
    }
}
