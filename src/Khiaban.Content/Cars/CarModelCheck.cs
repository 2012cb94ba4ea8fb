/*
 * Tests a car model record and returns its faults as readable lines, so that a builder can later
 * unwrap the nullable fields without testing them again. Faults is the way in and works in two
 * stages. Present walks the record by reflection, looking for missing fields and non-finite
 * numbers; only when it finds none does Rules test lengths, ranges and names, ending with the
 * catalogue and its gearing. The stages share one list of faults, which they add to instead of
 * throwing, so one run can report many. Gears and TryNumber are the shared readers for catalogue
 * text.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Khiaban.Content.Sounds;
using Khiaban.Game;

namespace Khiaban.Content.Cars;

/// <summary>
/// What a car model record must satisfy before a car is built from it: every field present (unless
/// marked optional) and every number finite, arrays of the right length, physical numbers in their
/// range, and a catalogue with every list once, a stock part in each, prices in range and rising,
/// values that read (numbers, a differential, a gear list whose box does not hunt), known engine
/// voices and stickers. Each fault names the field by its path ("chassis.mass",
/// "catalogue[Gearbox].parts[1].value").
/// </summary>
internal static class CarModelCheck
{
    /// <summary>Every list a model's catalogue holds, in shop order.</summary>
    public static readonly string[] Lists =
    {
        CarParts.SelfList, "Engine", "Candle", "Fuel Injection", "Air Filter", CarParts.DifferentialList,
        "Automatic Transmission", "Crankshaft", "Brake", "Suspension System", "Aero Dynamic", "Tire",
        CarParts.GearboxList, CarParts.EngineSoundList, CarParts.StickerList,
    };

    /// <summary>The lists whose values are plain numbers.</summary>
    public static readonly string[] NumberLists =
    {
        "Engine", "Candle", "Fuel Injection", "Air Filter", "Automatic Transmission", "Crankshaft", "Brake",
        "Suspension System", "Aero Dynamic", "Tire",
    };

    /// <summary>The highest red line a part may give: at 8900 rpm the car physics cuts the engine.</summary>
    public const float MaxRedLine = 8800f;

    /// <summary>An upshift at the red line must land this much above the downshift point.</summary>
    public const float ShiftMargin = 1.1f;

    /// <summary>The least a hinged panel opens (degrees), and the most: a door past this goes into its wing, a
    /// bonnet into the windscreen; a boot may fold further (a tailgate lies flat at 90, a hatch lifts past it).</summary>
    public const float MinSwing = 10f, MaxDoorSwing = 85f, MaxBonnetSwing = 80f, MaxBootSwing = 110f;

    /// <summary>Degrees a second a hinged panel may swing at.</summary>
    public const float MinSwingSpeed = 10f, MaxSwingSpeed = 720f;

    /// <summary>
    /// Takes plain Latin letters only, the first a capital: "Pride" passes, while "pride", "Pride2"
    /// and "Pride GT" do not.
    /// </summary>
    private static readonly Regex NamePattern = new("^[A-Z][A-Za-z]*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// An empty list means the record passed. The two stages must keep this order: Rules and what
    /// it calls unwrap nullable fields with .Value and !, which would throw on a field that Present
    /// had not yet found to be there.
    /// </summary>
    public static List<string> Faults(CarModel m)
    {
        var faults = new List<string>();
        Present(m, "", faults);
        if (faults.Count > 0) return faults; // the rules below read the fields
        Rules(m, faults);
        return faults;
    }

    /// <summary>Every non-optional field present, every number finite, at any depth.</summary>
    private static void Present(object node, string path, List<string> faults)
    {
        // Reflection means a field added to a model class is checked without a change here. It is
        // required as soon as it is declared, unless it carries CarModelOptional.
        foreach (var p in node.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Computed properties without a setter, such as CarModel.price, are not data from the
            // record, so they are passed over. Indexers are skipped because GetValue would need an
            // index for them.
            if (p.GetIndexParameters().Length > 0 || !p.CanWrite) continue;
            // The path grows with each level: "chassis" at the top becomes "chassis.mass" one
            // level down. The empty path at the root keeps a leading dot out.
            string at = path.Length == 0 ? p.Name : path + "." + p.Name;
            object? value = p.GetValue(node);
            if (value is null)
            {
                if (p.GetCustomAttribute<CarModelOptionalAttribute>() is null) faults.Add($"{at} is missing");
                continue;
            }
            // A nullable number with a value is boxed as the plain number, so "case float" and
            // "case int" match float? and int? properties too.
            switch (value)
            {
                case float f:
                    if (!float.IsFinite(f)) faults.Add($"{at} is {f}, not a finite number");
                    break;
                case string s:
                    // An empty text counts as a missing one, so the rules may rely on a required
                    // string having at least one character.
                    if (s.Length == 0 && p.GetCustomAttribute<CarModelOptionalAttribute>() is null) faults.Add($"{at} is empty");
                    break;
                // Both array cases must stand before IList, which arrays implement as well. Taken
                // as a list, their numbers would go to Present, which finds no properties to test
                // in a float, and a NaN would go unreported.
                case float[] a:
                    Finite(a, at, faults);
                    break;
                case float[][] keys:
                    for (int i = 0; i < keys.Length; i++)
                        if (keys[i] is null) faults.Add($"{at}[{i}] is missing");
                        else Finite(keys[i], $"{at}[{i}]", faults);
                    break;
                case IList list:
                    for (int i = 0; i < list.Count; i++)
                    {
                        // List items are records of their own, so each is walked with the item's
                        // label in its path. A null item is reported and not walked, because
                        // Present calls GetType on its node.
                        string item = $"{at}[{Label(list[i], i)}]";
                        if (list[i] is null) faults.Add($"{item} is missing");
                        else Present(list[i]!, item, faults);
                    }
                    break;
                case int:
                    break;
                // Anything else is taken to be a nested record, such as body or chassis, and
                // walked in turn.
                default:
                    Present(value, at, faults);
                    break;
            }
        }
    }

    /// <summary>
    /// Catalogue lists are labelled by name and other items by index, giving
    /// "catalogue[Gearbox].parts[1].value". A list whose name is missing or empty falls back to its
    /// index, so the fault can still be placed.
    /// </summary>
    private static string Label(object? item, int i) => item is CarModelList { list: { Length: > 0 } name } ? name : i.ToString(CultureInfo.InvariantCulture);

    private static void Finite(float[] a, string at, List<string> faults)
    {
        for (int i = 0; i < a.Length; i++)
            if (!float.IsFinite(a[i])) faults.Add($"{at}[{i}] is {a[i]}, not a finite number");
    }

    /// <summary>
    /// Runs only after Present has found nothing missing. Faults are gathered without stopping, so
    /// a later rule can meet a value that an earlier one has already reported, and any rule that
    /// indexes an array has to guard its length itself.
    /// </summary>
    private static void Rules(CarModel m, List<string> faults)
    {
        void Fault(string text) => faults.Add(text);
        // These range helpers negate the passing condition instead of testing for the failing one,
        // because each comparison with NaN is false: written this way, a NaN is a fault and not a
        // pass.
        void Above(string at, float v, float min) { if (!(v > min)) Fault($"{at} is {v}, must be above {min}"); }
        void AtLeast(string at, float v, float min) { if (!(v >= min)) Fault($"{at} is {v}, must be at least {min}"); }
        void Within(string at, float v, float min, float max) { if (!(v >= min && v <= max)) Fault($"{at} is {v}, must be {min} .. {max}"); }
        // A null array passes, so the optional ones (bed, trim, rim, interior) can go through the
        // same table as the required ones. Whether null is allowed was settled by Present.
        void Length(string at, Array? a, int count) { if (a is not null && a.Length != count) Fault($"{at} has {a.Length} values, must have {count}"); }
        void Keys(string at, float[][] keys, int width, int min)
        {
            // Two faults can come from one array: too few keys, and each key of the wrong width. A
            // hull of one key with three values gives both.
            if (keys.Length < min) Fault($"{at} has {keys.Length} keys, must have at least {min}");
            for (int i = 0; i < keys.Length; i++) Length($"{at}[{i}]", keys[i], width);
        }

        if (!NamePattern.IsMatch(m.name!)) Fault($"name '{m.name}' must be a word in Latin letters starting with a capital");

        var b = m.body!;
        Keys("body.hull", b.hull!, 4, 2);
        Keys("body.cabin", b.cabin!, 5, 2);
        foreach (var (at, a, count) in new (string, float[]?, int)[]
                 {
                     ("body.bonnet", b.bonnet, 2), ("body.boot", b.boot, 2), ("body.frontDoor", b.frontDoor, 2),
                     ("body.rearDoor", b.rearDoor, 2), ("body.bumper", b.bumper, 2), ("body.bed", b.bed, 2),
                     ("body.paint", b.paint, 3), ("body.trim", b.trim, 3), ("body.rim", b.rim, 3), ("body.interior", b.interior, 3),
                 })
            Length(at, a, count);
        // Enum.TryParse also accepts numbers, even ones that match no member, so "7" would pass as
        // a boot kind. The int.TryParse test turns numeric text away, leaving names only.
        if (!Enum.TryParse<BootKind>(b.bootKind, out _) || int.TryParse(b.bootKind, out _))
            Fault($"body.bootKind '{b.bootKind}' is not one of {string.Join(", ", Enum.GetNames<BootKind>())}");
        for (int i = 0; i < b.lamps!.Count; i++)
        {
            var lamp = b.lamps[i];
            if (!Enum.TryParse<LampKind>(lamp.kind, out _) || int.TryParse(lamp.kind, out _))
                Fault($"body.lamps[{i}].kind '{lamp.kind}' is not one of {string.Join(", ", Enum.GetNames<LampKind>())}");
            Length($"body.lamps[{i}].centre", lamp.centre, 3);
            Length($"body.lamps[{i}].size", lamp.size, 3);
        }
        // The lengths are tested again because Keys only reports a short hull or key and goes on;
        // without the guards the indexing could throw. z falls towards the tail, so a hull from
        // 2.1 to -2.0 passes and the reverse does not.
        if (b.hull!.Length >= 2 && b.hull[0].Length == 4 && b.hull[^1].Length == 4 && !(b.hull[0][0] > b.hull[^1][0]))
            Fault("body.hull must run from the nose (highest z) back to the tail");

        var c = m.chassis!;
        Above("chassis.mass", c.mass!.Value, 0f);
        foreach (var (at, v) in new[]
                 {
                     ("wheelbase", c.wheelbase), ("frontTrack", c.frontTrack), ("rearTrack", c.rearTrack),
                     ("wheelRadius", c.wheelRadius), ("wheelWidth", c.wheelWidth), ("wheelMass", c.wheelMass),
                     ("suspensionTravel", c.suspensionTravel), ("frontSpring", c.frontSpring), ("rearSpring", c.rearSpring),
                     ("comHeight", c.comHeight),
                 })
            Above("chassis." + at, v!.Value, 0f);
        foreach (var (at, v) in new[]
                 {
                     ("frontDamper", c.frontDamper), ("rearDamper", c.rearDamper), ("forceHeight", c.forceHeight),
                     ("dragArea", c.dragArea), ("rollingResistance", c.rollingResistance), ("angularDrag", c.angularDrag),
                 })
            AtLeast("chassis." + at, v!.Value, 0f);
        Curve("chassis.forwardGrip", c.forwardGrip!, faults);

        var d = m.drive!;
        Above("drive.finalDriveRatio", d.finalDriveRatio!.Value, 0f);
        Keys("drive.starterTorque", d.starterTorque!, 2, 2);
        // A key of the wrong width has already been reported by Keys, and reading key[1] from it
        // could throw, so only pairs are looked at.
        foreach (var key in d.starterTorque!)
            if (key.Length == 2 && !(key[1] > 0f)) Fault($"drive.starterTorque has a factor {key[1]}, must be above 0");
        Above("drive.maxReverseSpeed", d.maxReverseSpeed!.Value, 0f);
        Above("drive.handbrakePower", d.handbrakePower!.Value, 0f);
        Within("drive.maxSteerAngle", d.maxSteerAngle!.Value, 1f, 60f);
        // The upper bound is the model's own steering limit, so the angle at high speed can equal
        // the normal one but not exceed it. With maxSteerAngle 35 the range is 1 .. 35.
        Within("drive.highSpeedSteerAngle", d.highSpeedSteerAngle!.Value, 1f, d.maxSteerAngle.Value);
        AtLeast("drive.highSpeedThreshold", d.highSpeedThreshold!.Value, 0f);
        Curve("drive.frontNormalFriction", d.frontNormalFriction!, faults);
        Curve("drive.rearNormalFriction", d.rearNormalFriction!, faults);
        Curve("drive.frontDriftFriction", d.frontDriftFriction!, faults);
        Curve("drive.rearDriftFriction", d.rearDriftFriction!, faults);
        Within("drive.maxDriftTendency", d.maxDriftTendency!.Value, 0.02f, 1f);
        Above("drive.enguageIncreaseSpeed", d.enguageIncreaseSpeed!.Value, 0f);
        Above("drive.enguageDecreaseSpeed", d.enguageDecreaseSpeed!.Value, 0f);
        AtLeast("drive.frontWheelLowerHeightThreshold", d.frontWheelLowerHeightThreshold!.Value, 0f);
        AtLeast("drive.rearWheelLowerHeightThreshold", d.rearWheelLowerHeightThreshold!.Value, 0f);
        Above("drive.mobileSteerSensitivity", d.mobileSteerSensitivity!.Value, 0f);
        Above("drive.mobileSteerGravity", d.mobileSteerGravity!.Value, 0f);

        var n = m.nitrous!;
        Above("nitrous.tank", n.tank!.Value, 0f);
        AtLeast("nitrous.refill", n.refill!.Value, 0f);
        // Which numbers are needed depends on the type, so null is tested here and not left to
        // Present: Burn needs burnRate and boost, PowerShot needs force and duration. The numbers
        // of the type not chosen are not asked for.
        if (n.type == "Burn")
        {
            if (n.burnRate is not { } rate || !(rate > 0f) || !float.IsFinite(rate)) Fault($"nitrous.burnRate is {n.burnRate?.ToString() ?? "missing"}, must be above 0");
            if (n.boost is not { } boost || !(boost > 0f) || !float.IsFinite(boost)) Fault($"nitrous.boost is {n.boost?.ToString() ?? "missing"}, must be above 0");
        }
        else if (n.type == "PowerShot")
        {
            if (n.force is not { } force || !(force > 0f) || !float.IsFinite(force)) Fault($"nitrous.force is {n.force?.ToString() ?? "missing"}, must be above 0");
            if (n.duration is not { } t || !(t > 0f) || !float.IsFinite(t)) Fault($"nitrous.duration is {n.duration?.ToString() ?? "missing"}, must be above 0");
        }
        else Fault($"nitrous.type '{n.type}' is not Burn or PowerShot");

        var s = m.sound!;
        Above("sound.idleRpm", s.idleRpm!.Value, 0f);
        Within("sound.volume", s.volume!.Value, 0f, 1f);
        Above("sound.squealPitch", s.squealPitch!.Value, 0f);

        var f = m.fittings!;
        Within("fittings.doorOpen", f.doorOpen!.Value, MinSwing, MaxDoorSwing);
        Within("fittings.bonnetOpen", f.bonnetOpen!.Value, MinSwing, MaxBonnetSwing);
        Within("fittings.bootOpen", f.bootOpen!.Value, MinSwing, MaxBootSwing);
        foreach (var (at, v) in new[] { ("doorSpeed", f.doorSpeed), ("bonnetSpeed", f.bonnetSpeed), ("bootSpeed", f.bootSpeed) })
            Within("fittings." + at, v!.Value, MinSwingSpeed, MaxSwingSpeed);
        Within("fittings.steeringDivider", f.steeringDivider!.Value, 0.05f, 4f);

        Catalogue(m, faults);
    }

    /// <summary>
    /// Stops after a wrong length because the shape test indexes five values. The asymptote slip
    /// may equal the extremum slip, and the asymptote value may be 0. [0.4, 1, 0.8, 0.5, 1] passes;
    /// [0.8, 1, 0.4, 0.5, 1] fails, its asymptote coming before its extremum.
    /// </summary>
    private static void Curve(string at, float[] c, List<string> faults)
    {
        if (c.Length != 5)
        {
            faults.Add($"{at} has {c.Length} values, must have 5 (extremum slip and value, asymptote slip and value, stiffness)");
            return;
        }
        if (!(c[0] > 0f && c[1] > 0f && c[2] >= c[0] && c[3] >= 0f && c[4] > 0f))
            faults.Add($"{at} [{string.Join(", ", c)}] is not a friction curve (slips and values above 0, the asymptote beyond the extremum)");
    }

    /// <summary>
    /// Looks first at which lists there are, then at the parts in each, then at names across the
    /// lists, and last at the gearing, which combines several lists. A missing or repeated list is
    /// reported without ending the check.
    /// </summary>
    private static void Catalogue(CarModel m, List<string> faults)
    {
        var lists = m.catalogue!;
        // Going through the expected names finds lists that are absent or repeated; the loop after
        // it goes through the record's lists and finds names that are not expected. Neither loop
        // alone would catch both.
        foreach (var name in Lists)
        {
            int count = lists.Count(l => l.list == name);
            if (count == 0) faults.Add($"catalogue has no list '{name}'");
            else if (count > 1) faults.Add($"catalogue has {count} lists '{name}'");
        }
        foreach (var l in lists)
            if (!Lists.Contains(l.list)) faults.Add($"catalogue[{l.list}] is not a list the garage sells");
        if (lists.Count > 0 && lists[0].list != CarParts.SelfList) faults.Add($"catalogue must begin with the list '{CarParts.SelfList}'");

        foreach (var l in lists)
        {
            string at = $"catalogue[{l.list}]";
            var parts = l.parts!;
            // The first part in a list is the stock one. Skipping an empty list here also lets
            // Values count on at least one part.
            if (parts.Count == 0)
            {
                faults.Add($"{at} has no stock part");
                continue;
            }
            for (int i = 0; i < parts.Count; i++)
            {
                int price = parts[i].price!.Value;
                // Prices must rise strictly within a list: 0, 500, 900 passes, while 0, 500, 500
                // faults the third part. A price already out of range is not compared with its
                // neighbour as well.
                if (price < 0 || price > PartSection.MaxPrice) faults.Add($"{at}.parts[{i}].price is {price}, must be 0 .. {PartSection.MaxPrice}");
                else if (i > 0 && price <= parts[i - 1].price) faults.Add($"{at}.parts[{i}].price is {price}, must be above the part before it ({parts[i - 1].price})");
            }
            Values(m, l, at, faults);
        }
        // a purchase record is keyed by the part's name alone, so a name may appear once in the whole catalogue
        foreach (var twice in lists.SelectMany(l => l.parts!).GroupBy(p => p.name).Where(g => g.Count() > 1))
            faults.Add($"catalogue names the part '{twice.Key}' {twice.Count()} times: buying one would buy them all");
        Gearing(m, faults);
    }

    /// <summary>
    /// The list's name decides which field of a part matters: value for numbers, drives and
    /// gearboxes, voice for engine sounds, sticker for stickers, and name and price for the car
    /// itself.
    /// </summary>
    private static void Values(CarModel m, CarModelList l, string at, List<string> faults)
    {
        var parts = l.parts!;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            string pat = $"{at}.parts[{i}]";
            switch (l.list)
            {
                case CarParts.SelfList:
                    // With several parts the fault is added only on the second pass of the loop,
                    // so it appears once however many there are. An empty list never gets here.
                    if (parts.Count != 1) { if (i == 1) faults.Add($"{at} must hold one part, the car itself"); }
                    else if (p.name != m.persianName) faults.Add($"{pat}.name '{p.name}' must be the car's name '{m.persianName}'");
                    else if (!(p.price > 0)) faults.Add($"{pat}.price is {p.price}, a car must cost something");
                    break;
                case CarParts.DifferentialList:
                    // The text has to be a whole number and also a defined WheelMotor: "3" parses
                    // as an integer but is refused by Enum.IsDefined.
                    if (!int.TryParse(p.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int motor) || !Enum.IsDefined((WheelMotor)motor))
                        faults.Add($"{pat}.value '{p.value}' is not a drive (0 rear, 1 front, 2 four-wheel)");
                    break;
                case CarParts.GearboxList:
                    if (Gears(p.value) is null)
                        faults.Add($"{pat}.value '{p.value}' is not a gear list (0 for neutral, then two or more ratios above 0, each below the one before, joined by ':')");
                    break;
                case CarParts.EngineSoundList:
                    if (p.voice is null || !EngineVoices.Named.ContainsKey(p.voice))
                        faults.Add($"{pat}.voice '{p.voice}' is not an engine voice ({string.Join(", ", EngineVoices.Named.Keys)})");
                    break;
                case CarParts.StickerList:
                    // The first entry stands for the bare body and must have no sticker; each
                    // later one must name a known sticker. A null sticker is therefore right at
                    // index 0 and a fault after it.
                    if (i == 0 && p.sticker is not null) faults.Add($"{pat}.sticker must be empty: the stock body has no sticker");
                    if (i > 0 && (p.sticker is null || !CarStickers.All.Contains(p.sticker)))
                        faults.Add($"{pat}.sticker '{p.sticker}' is not a sticker ({string.Join(", ", CarStickers.All)})");
                    break;
                // The lists of plain numbers end up here, and so does a list with an unknown name.
                // Zero is allowed at this point; Gearing is stricter about the stock tyre, brake
                // and torque.
                default:
                    if (!TryNumber(p.value, out float v)) faults.Add($"{pat}.value '{p.value}' is not a number");
                    else if (v < 0f) faults.Add($"{pat}.value is {v}, must not be negative");
                    break;
            }
        }
    }

    /// <summary>The rev range and every gearbox together: the stock engine has torque, the red line is
    /// above the downshift point and below the rev cut, and no gearbox, crankshaft and transmission sold
    /// together make the automatic box shift straight back after an upshift.</summary>
    private static void Gearing(CarModel m, List<string> faults)
    {
        // Holds the parsed values of each numeric list by name, in part order, so index 0 is the
        // stock part. A missing, empty or unreadable list ends the method quietly, since Catalogue
        // or Values has already reported it.
        var numbers = new Dictionary<string, float[]>();
        foreach (var name in NumberLists)
        {
            var l = m.List(name);
            if (l?.parts is null || l.parts.Count == 0) return;
            var values = new float[l.parts.Count];
            for (int i = 0; i < values.Length; i++)
                if (!TryNumber(l.parts[i].value, out values[i])) return;
            numbers[name] = values;
        }
        // Adds up the stock part of each torque list. A name in CarParts.TorqueLists must also be
        // in NumberLists, or the lookup throws.
        float torque = CarParts.TorqueLists.Sum(n => numbers[n][0]);
        if (!(torque > 0f)) faults.Add($"the stock engine parts give {torque} N·m, must be above 0");
        if (!(numbers["Tire"][0] > 0f)) faults.Add($"catalogue[Tire].parts[0].value is {numbers["Tire"][0]}, must be above 0");
        if (!(numbers["Brake"][0] > 0f)) faults.Add($"catalogue[Brake].parts[0].value is {numbers["Brake"][0]}, must be above 0");
        // The shifting test takes the worst mix of parts a player could own: the lowest red line
        // with the highest downshift point. If that pair does not hunt, no other pair will. The
        // highest red line is needed only for the limit below.
        float lowest = numbers["Crankshaft"].Min(), highest = numbers["Crankshaft"].Max();
        float downshift = numbers["Automatic Transmission"].Max();
        if (highest > MaxRedLine) faults.Add($"catalogue[Crankshaft] gives a red line of {highest} rpm, above {MaxRedLine} where the engine is cut");
        var boxes = m.List(CarParts.GearboxList)?.parts?.Select(p => Gears(p.value)).ToList();
        // A gearbox that does not read was reported by Values, so the method ends here without a
        // second fault.
        if (boxes is null || boxes.Any(g => g is null)) return;
        for (int b = 0; b < boxes.Count; b++)
        {
            var g = boxes[b]!;
            // Starts at 2 because 0 is neutral and 1 has no gear below it to shift up from. At the
            // same road speed the revs scale with the ratios: from 3.5 to 2.2 at 6000 rpm lands at
            // about 3771. A downshift at 3000 needs more than 3300, so that passes; one at 3500
            // needs more than 3850, so it fails.
            for (int i = 2; i < g.Length; i++)
                if (!(lowest * g[i] / g[i - 1] > downshift * ShiftMargin))
                {
                    faults.Add($"catalogue[Gearbox].parts[{b}].value: an upshift into gear {i} at {lowest} rpm lands at " +
                        $"{lowest * g[i] / g[i - 1]:F0} rpm, too near the {downshift} rpm downshift of the transmission parts: the box would hunt");
                    // One fault per gearbox is enough; the next box is still tested.
                    break;
                }
        }
    }

    /// <summary>The ratios of a gear list ("0:3.5:2.2:..."), or none when it is not one.</summary>
    public static float[]? Gears(string? text)
    {
        // Null stands for text that is not a gear list, and callers test for it. "0:3.5:2.2" gives
        // [0, 3.5, 2.2]. "0:3.5" is refused for having a single forward gear, and "0:2.2:3.5"
        // because its ratios rise.
        if (string.IsNullOrEmpty(text)) return null;
        var fields = text.Split(':');
        if (fields.Length < 3) return null;
        var gears = new float[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            if (!TryNumber(fields[i], out gears[i])) return null;
        if (gears[0] != 0f) return null;
        // The first gear is compared only with 0, since the entry before it is neutral and nothing
        // above 0 could be below that. Equal neighbours fail too.
        for (int i = 1; i < gears.Length; i++)
            if (!(gears[i] > 0f) || (i > 1 && !(gears[i] < gears[i - 1]))) return null;
        return gears;
    }

    /// <summary>
    /// The invariant culture makes "3.5" read the same on a machine that writes decimals with a
    /// comma. Float parsing also accepts texts such as "NaN", so the finite test is needed as well.
    /// Null or empty text gives false, not an exception.
    /// </summary>
    public static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
