/*
 * Checks the JSON records that car models are built from, and the loader that turns them into
 * models and a list of faults. The shipped records are read once into a static list; the first
 * tests load them whole and compare catalogue, parts and tyre grip with the cars made from them.
 * For the failures, Spoil puts one named fault into a parsed copy of the Pars record, and the last
 * theory loads it beside a good record and reads the log. BadRecords and the switch in Spoil are
 * tied by their fault names, so a new fault needs an entry in both.
 */
using System.Text.Json.Nodes;
using Khiaban.Content.Cars;
using Khiaban.Content.Sounds;
using Khiaban.Engine;
using Khiaban.Game;
using Khiaban.TestKit;

namespace Khiaban.Content.Tests.Cars;

/// <summary>The car model records: the shipped ones are whole and their catalogues sound, and a bad
/// record is one error line naming the model and the field, leaves that model out and nothing else.</summary>
public class CarModelRecordTests
{
    /// <summary>
    /// Shared by the tests of this class and never changed by them: Spoil parses a record's text
    /// afresh and edits the resulting tree.
    /// </summary>
    private static readonly List<(string source, string json)> Shipped = CarModelLoader.Embedded().ToList();

    /// <summary>
    /// The slash in front of the name makes it match the whole file name, so a model whose name
    /// merely ends in the same letters is not taken. A name without a record throws.
    /// </summary>
    private static string Record(string name) => Shipped.First(r => r.source.EndsWith("/" + name + ".json", StringComparison.Ordinal)).json;

    [Fact]
    public void Every_shipped_record_passes_and_makes_a_car()
    {
        var (models, faults) = CarModelLoader.Load(Shipped);
        Assert.Empty(faults);
        Assert.Equal(6, models.Count);
        Assert.Equal(CarCatalog.cars.Select(t => t.name).Order(), models.Select(m => m.name!).Order());
        // A model's index is used as the index of its record, which holds because no record was
        // left out and requires the loader to keep the records' order.
        foreach (var m in models) Assert.EndsWith("/" + m.name + ".json", Shipped[models.IndexOf(m)].source);
    }

    public static TheoryData<string> AllCars => CarTemplateTests.AllCars;

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Every_list_has_a_free_stock_part_first_and_upgrades_whose_price_and_effect_rise(string name)
    {
        using var t = new TestDevice();
        var model = CarCatalog.Model(name)!;
        // Read from the template's prototype, so no car is spawned for the catalogue checks.
        var parts = CarCatalog.Find(name)!.GetPrototypeComponent<CarParts>()!;
        // The order counts as well as the names, as the two sequences are compared element by
        // element.
        Assert.Equal(CarModelCheck.Lists, parts.parts.Select(l => l.listName));
        foreach (var L in parts.parts)
        {
            var list = L.list;
            // The list that sells the car itself has one entry and no stock part, so it leaves the
            // loop before the rules for upgrades, which it would break by not being purchased.
            if (L.listName == CarParts.SelfList)
            {
                var self = Assert.Single(list);
                Assert.Equal(model.persianName, self.name);
                Assert.False(self.isPurchased);
                Assert.Equal(PartSectionType.Car, L.sectionType);
                continue;
            }
            // a four-wheel drive is the only drive worth selling: a front drive turns the rear wheels as well
            int upgrades = L.listName == CarParts.DifferentialList ? (list[0].value == "2" ? 0 : 1) : list.Count - 1;
            Assert.True(upgrades == list.Count - 1 && (L.listName == CarParts.DifferentialList || upgrades is >= 2 and <= 4),
                $"{L.listName} has {list.Count} parts");
            Assert.True(list[0].isPurchased, $"the stock part of {L.listName} is not free");
            Assert.Equal(0, list[0].price);
            for (int i = 1; i < list.Count; i++)
            {
                Assert.False(list[i].isPurchased);
                Assert.InRange(list[i].price, 200, 10000);
                // For the first upgrade the comparison is with the stock part's 0; from then on
                // each price must be strictly higher than the last, so equal prices fail.
                Assert.True(list[i].price > list[i - 1].price, $"{L.listName}: {list[i].name} is not dearer than {list[i - 1].name}");
            }
            foreach (var p in list)
            {
                // The pattern finds one character of the Arabic block anywhere in the text, so a
                // name that mixes Persian with Latin letters or digits passes.
                Assert.Matches("[\u0600-\u06FF]", p.name);
                Assert.Matches("[\u0600-\u06FF]", p.desctiption);
                Assert.Matches("[\u0600-\u06FF]", p.helpDesctiption);
            }
            // Values are text in the records. They are parsed with the invariant culture so that a
            // point is the decimal sign whatever the machine's settings, and each must be strictly
            // greater than the one before.
            if (CarModelCheck.NumberLists.Contains(L.listName))
                for (int i = 1; i < list.Count; i++)
                    Assert.True(float.Parse(list[i].value, System.Globalization.CultureInfo.InvariantCulture) >
                                float.Parse(list[i - 1].value, System.Globalization.CultureInfo.InvariantCulture), $"{L.listName}: {list[i].name} does no more");
            // Gearbox values are ratios joined by colons and cannot be compared as one number, so
            // the entries are counted: after "0:3.5:2.25:1.44:1", which has five, the next box
            // needs at least six.
            if (L.listName == CarParts.GearboxList)
                for (int i = 1; i < list.Count; i++)
                    Assert.True(list[i].value.Split(':').Length > list[i - 1].value.Split(':').Length, $"{list[i].name} is not a closer box");
            // Whether the list has one part or two, its last one must be the four-wheel drive.
            if (L.listName == CarParts.DifferentialList) Assert.Equal("2", list[^1].value);
        }

        // the engine sounds are distinct voices, each on its own object under one holder, the stock one on
        var sounds = parts.parts.First(l => l.listName == CarParts.EngineSoundList).list;
        var voices = sounds.Select(p => p.model!.GetComponent<Engine.Audio.EngineSound>()!.voice).ToList();
        Assert.Equal(voices.Count, voices.Distinct().Count());
        Assert.All(voices, v => Assert.Contains(v, EngineVoices.Named.Values));
        Assert.All(sounds, p => Assert.Equal(p.name, p.model!.name));
        Assert.Single(sounds.Select(p => p.model!.transform.parent).Distinct());
        // With three sounds the flags must read true, false, false, so that a new car is heard
        // with the stock voice only.
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, sounds.Count - 1)), sounds.Select(p => p.model!.activeSelf));
        // the stickers: none on the stock body, then each of the stickers drawn in code
        var stickers = parts.parts.First(l => l.listName == CarParts.StickerList);
        Assert.Equal(PartSectionType.Sticker, stickers.sectionType);
        Assert.Equal("بدون برچسب", stickers.list[0].name);
        Assert.Null(stickers.list[0].texture);
        // Leaves out the plain first entry and compares the rest in order, so a sticker added to
        // the code must also be added to each record at the same place.
        Assert.Equal(CarStickers.All.Select(CarStickers.Get), stickers.list.Skip(1).Select(p => p.texture));
        Assert.DoesNotContain(t.log, e => e.level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void A_loaded_car_grips_as_its_record_says_with_both_axles_on_the_stock_tyres_stiffness(string name)
    {
        using var track = new CarTrack(CarCatalog.Find(name)!);
        // The curves are read from a car that has run for two steps, because the stock tyre's
        // stiffness has to be applied to them first.
        track.Drive(CarTrack.Input(), 2);
        var drive = CarCatalog.Model(name)!.drive!;
        var p = track.physics;
        // The stock tyre is the first part of the list, and its value is the stiffness expected on
        // both axles.
        float tyre = float.Parse(CarCatalog.Model(name)!.List("Tire")!.parts![0].value!, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (curve, record) in new[] { (p.front_NormalFriction, drive.frontNormalFriction!), (p.rare_NormalFriction, drive.rearNormalFriction!) })
        {
            // a tyre part sets one stiffness for both axles: the curves carry the axle's grip in their values
            Assert.Equal(tyre, curve.stiffness);
            // In a record, index 0 is the slip at the peak, 1 the grip there, 3 the grip when
            // sliding and 4 the axle's own stiffness. Only the product has to survive: a recorded
            // grip of 1 with stiffness 1.2 becomes 0.8 on a tyre of 1.5, since 1.5 * 0.8 is again
            // 1.2.
            Assert.Equal(record[4] * record[1], curve.stiffness * curve.extremumValue, 4);
            Assert.Equal(record[4] * record[3], curve.stiffness * curve.asymptoteValue, 4);
            Assert.Equal(record[0], curve.extremumSlip);
        }
    }

    /// <summary>A fault put into the Pars record, and the field its error line must name.</summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "mass missing", "chassis.mass is missing" },
        { "mass negative", "chassis.mass is -1150" },
        { "wheelbase NaN", "chassis.wheelbase is NaN" },
        { "mass not a number", "chassis.mass does not read" },
        { "empty name", "name is empty" },
        { "gear list with a word", "catalogue[Gearbox].parts[1].value" },
        { "gear list rising", "catalogue[Gearbox].parts[2].value" },
        { "gear list without neutral", "catalogue[Gearbox].parts[0].value" },
        { "unknown sticker", "catalogue[Sticker].parts[2].sticker 'Hearts'" },
        { "unknown voice", "catalogue[EngineSound].parts[1].voice 'Jet'" },
        { "brakes without a stock part", "catalogue[Brake] has no stock part" },
        { "negative price", "catalogue[Engine].parts[2].price is -5" },
        { "huge price", "catalogue[Candle].parts[1].price is 2000000000" },
        { "falling price", "catalogue[Tire].parts[2].price" },
        { "no tyre list", "catalogue has no list 'Tire'" },
        { "differential 7", "catalogue[Differential].parts[0].value '7'" },
        { "transmission that hunts", "the box would hunt" },
        { "a part name twice", "catalogue names the part" },
        { "unknown field", "chassis.maas does not read" },
        { "cut short", "does not read" },
        { "free car", "catalogue[Self].parts[0].price is 0" },
        { "lamp of no kind", "body.lamps[0].kind 'Fog'" },
        { "a hull key short", "body.hull[2] has 3 values" },
        { "no fittings", "fittings is missing" },
        { "door through the wing", "fittings.doorOpen is 120, must be 10 .. 85" },
        { "bonnet that does not open", "fittings.bonnetOpen is 0" },
        { "boot that never moves", "fittings.bootSpeed is 0" },
        { "steering divided by nothing", "fittings.steeringDivider is 0" },
    };

    /// <summary>
    /// Returns the Pars record as text with the named fault in it. A name that the switch does not
    /// know leaves the record sound, and the test then fails for want of an error.
    /// </summary>
    private static string Spoil(string fault)
    {
        var root = JsonNode.Parse(Record(CarNames.Pars))!;
        // Both helpers return nodes of the tree itself, not copies, so an assignment through them
        // changes what is written out at the end.
        JsonNode List(string name) => root["catalogue"]!.AsArray().First(l => (string?)l!["list"] == name)!;
        JsonNode Part(string list, int i) => List(list)["parts"]![i]!;
        switch (fault)
        {
            case "mass missing": root["chassis"]!.AsObject().Remove("mass"); break;
            case "mass negative": root["chassis"]!["mass"] = -1150; break;
            // JSON has no literal for NaN, so it is given as a string. The expected messages show
            // the difference from "heavy" below: this one is read as a number and then refused,
            // the other does not read at all.
            case "wheelbase NaN": root["chassis"]!["wheelbase"] = "NaN"; break;
            case "mass not a number": root["chassis"]!["mass"] = "heavy"; break;
            case "empty name": root["name"] = ""; break;
            case "gear list with a word": Part("Gearbox", 1)["value"] = "0:3.5:two:1.4:1"; break;
            // The third gear's 2.4 is above the second's 2.2, whereas ratios must fall from gear
            // to gear after the leading 0.
            case "gear list rising": Part("Gearbox", 2)["value"] = "0:3.5:2.2:2.4:1.1"; break;
            // The other gear lists begin with 0 for neutral; this one starts straight at 3.5.
            case "gear list without neutral": Part("Gearbox", 0)["value"] = "3.5:2.25:1.44:0.926:0.6"; break;
            case "unknown sticker": Part("Sticker", 2)["sticker"] = "Hearts"; break;
            case "unknown voice": Part("EngineSound", 1)["voice"] = "Jet"; break;
            // The list stays but is empty, which is a different fault from the missing tyre list
            // below, where the entire entry is removed and the message says so.
            case "brakes without a stock part": List("Brake")["parts"] = new JsonArray(); break;
            case "negative price": Part("Engine", 2)["price"] = -5; break;
            case "huge price": Part("Candle", 1)["price"] = 2_000_000_000; break;
            case "falling price": Part("Tire", 2)["price"] = 1; break;
            case "no tyre list": root["catalogue"]!.AsArray().Remove(List("Tire")); break;
            case "differential 7": Part("Differential", 0)["value"] = "7"; break;
            case "transmission that hunts": Part("Automatic Transmission", 2)["value"] = "6000"; break;
            // The name is copied from a part of another list, because names have to be unique
            // across the whole catalogue and not just within one list.
            case "a part name twice": Part("Brake", 1)["name"] = (string)Part("Engine", 1)["name"]!; break;
            case "unknown field": root["chassis"]!["maas"] = 1000; break;
            // Stops in the middle of the JSON, so nothing of the record can be read, not even the
            // model's name. The record must be longer than 2000 characters for the cut to work.
            case "cut short": return root.ToJsonString()[..2000];
            case "free car": Part("Self", 0)["price"] = 0; break;
            case "lamp of no kind": root["body"]!["lamps"]![0]!["kind"] = "Fog"; break;
            // A hull key of three values, put at index 2 so that the message has to give the right
            // position as well as the count.
            case "a hull key short": root["body"]!["hull"]![2] = new JsonArray(1f, 0.3f, 0.8f); break;
            case "no fittings": root.AsObject().Remove("fittings"); break;
            case "door through the wing": root["fittings"]!["doorOpen"] = 120; break;
            case "bonnet that does not open": root["fittings"]!["bonnetOpen"] = 0; break;
            case "boot that never moves": root["fittings"]!["bootSpeed"] = 0; break;
            case "steering divided by nothing": root["fittings"]!["steeringDivider"] = 0; break;
        }
        return root.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_record_is_one_error_naming_the_model_and_the_field_and_only_that_model_is_left_out(string fault, string field)
    {
        // The bad record comes first, so the good one is reached only if the loader carries on
        // after a fault.
        var records = new[] { ("Cars/Models/Pars.json", Spoil(fault)), ("Cars/Models/Sahand.json", Record(CarNames.Sahand)) };
        using var t = new TestDevice();
        // Declared before the loader runs, as the error is logged during that call.
        t.ExpectError("left out of the showroom");
        var models = CarModelLoader.LoadAndReport(records);

        Assert.Equal(new[] { CarNames.Sahand }, models.Select(m => m.name));
        var errors = t.log.Where(e => e.level == LogLevel.Error).ToList();
        var line = Assert.Single(errors).text;
        // With an empty name or unreadable JSON there is no model name to report, so the line must
        // identify the record by its source instead.
        Assert.Contains(fault is "empty name" or "cut short" ? "Pars.json" : "'Pars'", line);
        Assert.Contains(field, line);
        // Parser messages can span several lines; the report must still fit on one.
        Assert.DoesNotContain('\n', line);
        // the good model still builds and drives off
        var template = CarCatalog.Template(models[0]);
        GameObject? car = null;
        t.Load("after a bad record", _ => car = EngineObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
        t.Tick(3);
        // The flag shows that the car's parts were worked out within the three ticks, and so that
        // its catalogue was usable.
        Assert.True(car!.GetComponent<CarParts>()!.upgradeCalculated);
    }
}
