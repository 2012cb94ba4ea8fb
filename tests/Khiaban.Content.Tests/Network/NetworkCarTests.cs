/*
 * Runs a host and a client in one process and compares the two copies of the same networked car,
 * found on each device by its net id. CarSession starts the devices and ticks them in rounds;
 * input set on the client travels to the host, whose simulation comes back as synchronised state,
 * so a check on the far side needs rounds in between. Static singletons and GameObject.Find follow
 * the current device, which is why such lookups go through On. One test does without a session and
 * uses a lone device to cover a car that has received no wheel contacts.
 */
using System.Numerics;
using Khiaban.Content.Cars;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Engine.Physics;
using Khiaban.Engine.Rendering;
using Khiaban.Game;
using static Khiaban.Content.Tests.Network.CarSession;

namespace Khiaban.Content.Tests.Network;

/// <summary>The networked player car between a host and its clients in the game's own network city: the host
/// simulates every car from its owner's input and every device shows the host's numbers.</summary>
public class NetworkCarTests
{
    /// <summary>
    /// Goes through On because both devices hold an object of this name, and the search must run in
    /// the scene of the device asked about.
    /// </summary>
    private static int Marks(Khiaban.TestKit.TestDevice d) => On(d, () => GameObject.Find(ObjectNames.SkidmarksManager)!.GetComponent<Skidmarks>()!.markCount);

    /// <summary>
    /// The phases build on each other in one session: drive, shift, skid, respawn. Each changes the
    /// input axes the next one starts from, so moving a phase means setting its axes again.
    /// </summary>
    [Fact]
    public void A_client_s_car_moves_on_the_host_and_the_client_shows_the_host_s_speed_gear_rpm_wheels_and_skid_marks()
    {
        using var s = new CarSession((CarNames.Sahand, null, false), (CarNames.Pars, Paint("2060C0FF"), false));
        s.Start();
        var client = s.devices[1];
        int id = Own(client)!.netId;
        var onHost = Copy(s.host, id);
        var onClient = Own(client)!;
        var hostCp = onHost.GetComponent<CarPhysics>()!;
        var clientCp = onClient.GetComponent<CarPhysics>()!;

        Assert.True(clientCp.isRemoteCopy);
        Assert.False(On(s.host, () => hostCp.isRemoteCopy));
        Assert.True(onClient.GetComponent<Rigidbody>()!.isKinematic);
        // Lets the cars settle first, so that the distance measured from start comes from the
        // throttle and not from the drop at the spawn point.
        s.Rounds(50);
        var start = onHost.transform.position;
        var wheel = clientCp.WM[0]!;
        // Rotation is a struct, so this keeps the old value while wheel goes on turning.
        var wheelBefore = wheel.rotation;

        client.device.input.SetAxisOverride("Vertical", 1f);
        s.Rounds(150);
        Assert.True(Vector3.Distance(start, onHost.transform.position) > 8f, "the client's input did not drive its car on the host");
        Assert.True(onHost.inputsReceived >= 150);
        // the client shows the host's numbers, not its own (it simulates nothing)
        Assert.Equal(onClient.syncedSpeed, clientCp.speedKM);
        // A range and not equality, since the host has simulated further by the time its state
        // reaches the client.
        Assert.InRange(clientCp.speedKM, hostCp.speedKM - 5f, hostCp.speedKM + 5f);
        Assert.True(clientCp.engineRPM > 1000f, $"the client shows {clientCp.engineRPM} rpm");
        Assert.InRange(clientCp.engineRPM, hostCp.engineRPM - 1500f, hostCp.engineRPM + 1500f);
        Assert.Equal(hostCp.gear, clientCp.gear);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // a value under 0.999 means the wheel has turned by more than about 5 degrees.
        Assert.True(Quaternion.Dot(wheelBefore, wheel.rotation) < 0.999f, "the client's wheels stood still");
        Assert.True(onClient.velocity.Length() > 3f, "the car's velocity did not arrive");
        // the chase camera on the client measures the car by the host's velocity (its copy's body stands still)
        Assert.True(On(client, () => Camera.main!.GetComponent<CameraSmoothFollow_Child>()!.vehicleSpeed) > 10f);

        // shift up on the client's HUD: the host shifts first, the client's gear follows through the state
        client.device.input.SetAxisOverride("Vertical", 0f);
        s.Rounds(5);
        // Read after the throttle is released and some rounds have passed, so that the step of one
        // is counted from the gear in use at the click.
        int gear = hostCp.gear;
        On(client, () => { GUM.singleton!.shiftGearUp_Button!.onClick.Invoke(); return 0; });
        // Waits for any change of gear, so the next assert can tell a single step up from a wrong
        // one.
        Assert.True(s.Until(() => hostCp.gear != gear, 20));
        Assert.Equal(gear + 1, hostCp.gear);
        Assert.True(s.Until(() => clientCp.gear == hostCp.gear, 20));

        // a hard turn with the handbrake: the host's contacts make the car's skid marks on both screens
        client.device.input.SetAxisOverride("Vertical", 1f);
        client.device.input.SetAxisOverride("Horizontal", 1f);
        client.device.input.SetAxisOverride("Jump", 1f);
        var hostSkids = onHost.GetComponent<CarSkidmarks>()!;
        var clientSkids = onClient.GetComponent<CarSkidmarks>()!;
        int hostMarking = 0, clientMarking = 0;
        // Counts the rounds in which at least one wheel has a mark, because a wheel may lose its
        // grip only for part of the turn; more than 10 of the 120 is enough.
        for (int i = 0; i < 120; i++)
        {
            s.Round();
            if (hostSkids.lastSkid.Any(m => m != Skidmarks.NoMark)) hostMarking++;
            if (clientSkids.lastSkid.Any(m => m != Skidmarks.NoMark)) clientMarking++;
        }
        Assert.True(hostMarking > 10, $"the car marked the road in {hostMarking} frames on the host");
        Assert.True(clientMarking > 10, $"the car marked the road in {clientMarking} frames on the client");
        Assert.True(Marks(s.host) > 0 && Marks(client) > 0);
        Assert.NotNull(onClient.rearLeftHit);

        // respawn from the client's HUD: the host puts the car at rest on the road, the client sees it there
        client.device.input.SetAxisOverride("Vertical", 0f);
        client.device.input.SetAxisOverride("Horizontal", 0f);
        client.device.input.SetAxisOverride("Jump", 0f);
        // The expected place is looked up from the client's copy before Respawn is called, since
        // the lookup depends on where the car stands. The host's car is then measured against it.
        var (place, _) = On(client, () =>
        {
            Assert.True(GUM.singleton!.GetComponent<RoadMan>()!.GetRespawnPlace(onClient.transform.position, out var p, out var r));
            GUM.singleton!.Respawn();
            return (p, r);
        });
        Assert.True(s.Until(() => Vector3.Distance(onHost.transform.position, place) < 1.5f, 20), "the host did not respawn the car");
        Assert.True(onHost.GetComponent<Rigidbody>()!.velocity.Length() < 2f);
        Assert.True(s.Until(() => Vector3.Distance(onClient.transform.position, onHost.transform.position) < 1.5f, 40));
    }

    [Fact]
    public void A_car_the_host_simulates_whose_wheels_never_touched_the_ground_makes_no_skid_marks_and_no_error()
    {
        using var t = new Khiaban.TestKit.TestDevice();
        // This scene is given a skidmarks manager and no ground, so the wheels have nothing to
        // touch.
        t.Load("Sky", _ => new GameObject(ObjectNames.SkidmarksManager).AddComponent<Skidmarks>());
        var car = GameObject.Instantiate(NetworkCars.players[0], new Vector3(0f, 50f, 0f), Quaternion.Identity).GetComponent<ClientManager>()!;
        t.Tick(50);
        // no host here: the car is another device's, and no contact of its wheels has arrived
        Assert.True(car.GetComponent<CarPhysics>()!.isRemoteCopy);
        var hits = car.GetWheelHits();
        Assert.Equal(4, hits.Length);
        // Without contacts the array still has four entries, each with the default point, so code
        // that indexes it by wheel keeps working.
        Assert.All(hits, h => Assert.Equal(default(WheelHit).point, h.point));
        Assert.All(car.GetComponent<CarSkidmarks>()!.lastSkid, m => Assert.Equal(Skidmarks.NoMark, m));
        Assert.Equal(0, GameObject.Find(ObjectNames.SkidmarksManager)!.GetComponent<Skidmarks>()!.markCount);
    }

    [Fact]
    public void Commands_crafted_for_another_player_s_car_change_nothing_on_the_host()
    {
        using var s = new CarSession((CarNames.Sahand, null, false), (CarNames.Pars, null, false));
        s.Start();
        s.Rounds(30);
        var client = s.devices[1];
        var hostCar = Own(s.host)!;
        var hostCp = hostCar.GetComponent<CarPhysics>()!;
        var at = hostCar.transform.position;
        // A command is addressed by net id and by the component's index among the car's
        // NetworkBehaviours, so the index is taken from the car itself.
        int behaviour = Array.IndexOf(hostCar.GetComponents<NetworkBehaviour>(), hostCar);
        int warnings = s.host.log.Count(e => e.level == LogLevel.Warning);

        // Writes the packet by hand in the order the host reads it: kind, net id, behaviour index,
        // command, arguments. Sending it raw from the client leaves the decision about ownership
        // to the host.
        void Send(byte command, Action<NetWriter> args) => On(client, () =>
        {
            var w = new NetWriter();
            w.WriteByte((byte)MessageKind.Command);
            w.WriteInt(hostCar.netId);
            w.WriteByte((byte)behaviour);
            w.WriteByte(command);
            args(w);
            FR_NetworkManager.singleton!.SendRawToHost(w.ToArray());
            return 0;
        });
        // The three commands carry values that would show if accepted: throttle 1 against the
        // expected 0, a platform flag of false, and a place 300 m away against the 1 m allowed.
        Send(ClientManager.SetInputCmd, w => CarWire.WriteInputs(w, new SyncedInputs { motorInput = 1f }));
        Send(ClientManager.ChangePlatformInputsCmd, w => w.WriteBool(false));
        Send(ClientManager.RespawnCmd, w => CarWire.WriteRespawn(w, at + new Vector3(300f, 0f, 0f), Quaternion.Identity));
        // and a parts list for its own car that claims more entries than the packet holds
        var own = Copy(s.host, Own(client)!.netId);
        int stored = own.partListsStored;
        int ownBehaviour = Array.IndexOf(own.GetComponents<NetworkBehaviour>(), own);
        On(client, () =>
        {
            var w = new NetWriter();
            w.WriteByte((byte)MessageKind.Command);
            w.WriteInt(own.netId);
            w.WriteByte((byte)ownBehaviour);
            w.WriteByte(ClientManager.LoadCarPartsCmd);
            // Only the count is written and no entries follow. The client owns this car, so the
            // packet gets past the ownership check and has to fail while it is being read.
            w.WriteInt(int.MaxValue);
            FR_NetworkManager.singleton!.SendRawToHost(w.ToArray());
            return 0;
        });
        s.Rounds(60);
        Assert.Equal(stored, own.partListsStored);
        Assert.Single(s.host.log, e => e.level == LogLevel.Warning && e.text.Contains("malformed"));
        Assert.Equal(0f, hostCp.motorInput);
        Assert.True(hostCp.isNotAndroid);
        Assert.True(Vector3.Distance(at, hostCar.transform.position) < 1f);
        Assert.Equal(3, s.host.log.Count(e => e.level == LogLevel.Warning && e.text.Contains("does not own")));
        // The total adds up to three ownership refusals and one malformed packet, so any further
        // warning on the host fails the test.
        Assert.Equal(warnings + 4, s.host.log.Count(e => e.level == LogLevel.Warning));
        // the client is still in the game
        Assert.Equal(2, CarSession.Cars(s.host).Count);
    }

    [Fact]
    public void A_touch_device_s_car_reads_its_buttons_on_the_host_and_the_handbrake_button_adds_to_the_jump_axis()
    {
        using var s = new CarSession((CarNames.Sahand, null, false), (CarNames.Pars, null, true));
        s.Start();
        var touch = s.devices[1];
        var onHost = Copy(s.host, Own(touch)!.netId);
        // The platform setting reaches the host as a command after the car is made, so it may take
        // some rounds to show.
        Assert.True(s.Until(() => !onHost.GetComponent<CarPhysics>()!.isNotAndroid, 20), "the host reads the touch device's car as axes");
        Assert.True(Own(s.host)!.GetComponent<CarPhysics>()!.isNotAndroid);

        // the handbrake button held while the "Jump" axis is 1
        touch.device.input.SetAxisOverride("Jump", 1f);
        On(touch, () => { GUM.singleton!.handbrake_Button!.isPressed = true; GUM.singleton!.Gas_Button!.isPressed = true; return 0; });
        s.Rounds(10);
        // The axis gives 1 and the held button adds 1; the sum of 2 is not clamped, and the host
        // must receive it unchanged.
        Assert.Equal(2f, Own(touch)!.playerInputs.handbrakeInput);
        var cp = onHost.GetComponent<CarPhysics>()!;
        Assert.Equal(2f, cp.handbrakeInput);
        Assert.True(cp.aGasPressed, "the touch device's gas button did not reach the host");

        // the host opens its pause menu: the game goes on for everyone
        var before = onHost.transform.position;
        On(s.host, () => { GUM.singleton!.Pause(); return 0; });
        Assert.True(On(s.host, () => GUM.singleton!.isPaused));
        Assert.Equal(1f, On(s.host, () => Time.timeScale));
        // The handbrake has two sources, so the button and the axis are both released. The gas
        // button stays pressed and is what moves the car during the next 100 rounds.
        On(touch, () => { GUM.singleton!.handbrake_Button!.isPressed = false; return 0; });
        touch.device.input.SetAxisOverride("Jump", 0f);
        s.Rounds(100);
        Assert.True(Vector3.Distance(before, onHost.transform.position) > 3f, "the host's pause stopped the other players");

        // a command's handler run on a device that is not the host refuses with an error and does nothing
        touch.ExpectError("command CmdRespawn refused");
        var mine = Own(touch)!;
        var here = mine.transform.position;
        // Calls the handler directly on the client. No tick runs between reading the position and
        // checking it, so only the handler itself could have moved the car.
        On(touch, () => { mine.CmdRespawn(here + new Vector3(50f, 0f, 0f), Quaternion.Identity); return 0; });
        Assert.True(touch.Logged(LogLevel.Error, "command CmdRespawn refused"));
        Assert.True(Vector3.Distance(here, mine.transform.position) < 0.01f);
    }
}
