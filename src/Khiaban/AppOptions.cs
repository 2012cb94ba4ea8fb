/*
 * Turns the command line into one object of plain fields that the game's startup code reads.
 * TryParse goes through the arguments once from left to right, and an option with a value takes it
 * through the local function Value(), which moves the shared index past it. The private helpers
 * check and store the values, and the first bad one ends the parse with a message for the user.
 * Rules that tie two options together are checked after the loop, so the order of the arguments
 * does not matter there.
 */
using System.Globalization;

namespace Khiaban;

/// <summary>The command line of the game.</summary>
public sealed class AppOptions
{
    public bool help;
    public bool headless;
    /// <summary>
    /// Null means no limit. With 0, FrameDriver.running is false before the first frame.
    /// </summary>
    public int? frames;
    /// <summary>
    /// Null makes the frames follow the wall clock; a value also makes each step wait for web
    /// answers in flight.
    /// </summary>
    public float? dt;
    /// <summary>
    /// Null lets GameApp choose: the lobby when a network action is set, otherwise the start scene.
    /// Whether the name is registered is checked there, not in the parse.
    /// </summary>
    public string? scene;

    /// <summary>The city starts without its traffic cars.</summary>
    public bool noTraffic;

    /// <summary>The city starts without its pedestrians.</summary>
    public bool noPeople;
    public string? dataDir;
    public int seed = 1;
    public string? logFile;
    public string? reportFile;
    public string? inputText;
    public bool touch;
    public string? screenshot;
    /// <summary>
    /// Null leaves the choice to the window loop's default frame; a value is only accepted together
    /// with a screenshot file.
    /// </summary>
    public int? screenshotFrame;
    public string? serverUrl;
    public bool offline;

    /// <summary>What the lobby does at once (host, dedicated, join, search), with its port and discovery targets.</summary>
    public Game.NetworkLaunchAction network;
    public string? joinAddress;
    public int? port;
    public Engine.Networking.DiscoveryTargets? discovery;
    /// <summary>
    /// Each value is a boxed int, float or string, and GameApp.ApplySets picks the setter by that
    /// runtime type. Another type added here would be skipped there without a message. Entries are
    /// written in command-line order.
    /// </summary>
    public readonly List<(string key, object value)> sets = new();

    /// <summary>Keys pressed in scripted runs (--tap): each is held from its first frame to its last, both included.</summary>
    public readonly List<(Engine.KeyCode key, int first, int last)> taps = new();

    /// <summary>
    /// Kept by hand beside the switch in TryParse: a new option or a changed limit has to be
    /// entered in both.
    /// </summary>
    public const string HelpText = """
        Khiaban: a city-driving game.

        usage: Khiaban [options]

          --headless             run without a window
          --frames N             quit after N frames
          --dt S                 every frame is S seconds of game time (instead of the wall clock)
          --scene NAME           start in this scene instead of the start scene
          --data-dir DIR         folder of the saved state (default: the user's data folder)
          --seed N               seed of the random numbers (default 1)
          --log FILE             also write the log to FILE (never one of the saved state's files)
          --report FILE          at exit write a JSON report (scene, frames, frame times, log counts);
                                 checked for writing at the start
          --input "A=v,..."      hold input axes at these values, e.g. "Vertical=1,Horizontal=0.3"
          --tap "K@100,W@0-150"  tap keys in a frame, or hold them from one frame to another
          --set KEY=int:1        write a saved value before the first scene starts; also
                                 --set "KEY=str:text" and --set KEY=float:0.5 (repeatable)
          --touch                a touch device: the mouse is one finger
          --no-traffic           the city without its traffic cars (for measuring a car alone)
          --no-people            the city without its pedestrians
          --screenshot FILE      write a PNG of the window ...
          --at-frame N           ... at frame N
          --server URL           the game's web server, an http:// or https:// address; without it
                                 the game starts its own in this process (127.0.0.1, a free port),
                                 unless the saved "Settings/GameWebServer" names one ("offline": none)
          --offline              no web server at all: the version check lets the game play
                                 (unless this installation was stopped) and there are no ads
          --host                 host a network game (opens the lobby and hosts at once)
          --join ADDRESS[:PORT]  join the network game at this address
          --dedicated            a host without a player of its own (use with --headless); it prints
                                 the address to join
          --search               search for hosts and join the first that answers
          --port N               the game's port (default 7777; discovery uses N+1)
          --discovery WHERE      where searches go: loopback (this machine, the default) or lan
                                 (every interface's broadcast address); saved for the lobby
          --help                 this text
        """;

    /// <summary>Reads the arguments; false with a message for an unknown option or a bad value.</summary>
    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        // Both out values are set before the first check, so a failed parse still hands back an
        // object, filled with what was read up to the bad argument. Use it only after true.
        options = new AppOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            // Copied because Value() moves i, while later code still needs the option's own name.
            string a = args[i];
            string? Value()
            {
                // The increment makes the loop skip the value: for "--frames 10" at i = 0 it
                // returns args[1] and leaves i at 1, so the loop goes on at 2. It takes the next
                // argument even when that is another option; rejecting it is left to each case.
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    options.help = true;
                    break;
                case "--headless":
                    options.headless = true;
                    break;
                case "--touch":
                    options.touch = true;
                    break;
                case "--offline":
                    options.offline = true;
                    break;
                case "--no-traffic":
                    options.noTraffic = true;
                    break;
                case "--no-people":
                    options.noPeople = true;
                    break;
                case "--host" or "--dedicated" or "--search":
                    // The network field doubles as the mark that a mode was already given, so
                    // repeating the same option is refused too.
                    if (options.network != Game.NetworkLaunchAction.None) return Fail(out error, "--host, --dedicated, --join and --search each start a network game; give one of them");
                    // The last arm can only be --search, since the case label admits just three
                    // names.
                    options.network = a switch { "--host" => Game.NetworkLaunchAction.Host, "--dedicated" => Game.NetworkLaunchAction.Dedicated, _ => Game.NetworkLaunchAction.Search };
                    break;
                case "--join":
                    if (options.network != Game.NetworkLaunchAction.None) return Fail(out error, "--host, --dedicated, --join and --search each start a network game; give one of them");
                    options.joinAddress = NonEmpty(Value());
                    // The 7777 is the port for an address without one. The parsed end point is
                    // dropped, and the text as typed is what gets passed on.
                    if (options.joinAddress is null || !Engine.Networking.NetworkManager.TryParseEndPoint(options.joinAddress, 7777, out _))
                        return Fail(out error, "--join needs an IPv4 address, optionally with a port, such as 127.0.0.1:7777");
                    options.network = Game.NetworkLaunchAction.Join;
                    break;
                case "--port":
                    // TryInt checks only the lower bound. The top is 65534 because discovery uses
                    // the next port, and 65534 + 1 = 65535 is the highest there is.
                    if (!TryInt(Value(), 1, out int port) || port > 65534) return Fail(out error, "--port needs a port number from 1 to 65534");
                    options.port = port;
                    break;
                case "--discovery":
                    // A missing value arrives as null and falls into the last arm with the unknown
                    // words, so the single null test below covers both. Upper-case spellings are
                    // refused.
                    options.discovery = Value() switch
                    {
                        "loopback" => Engine.Networking.DiscoveryTargets.Loopback,
                        "lan" => Engine.Networking.DiscoveryTargets.Lan,
                        _ => null,
                    };
                    if (options.discovery is null) return Fail(out error, "--discovery needs loopback or lan");
                    break;
                case "--frames":
                    if (!TryInt(Value(), 0, out int frames)) return Fail(out error, "--frames needs a whole number of frames, 0 or more");
                    options.frames = frames;
                    break;
                case "--at-frame":
                    if (!TryInt(Value(), 0, out int at)) return Fail(out error, "--at-frame needs a frame number, 0 or more");
                    options.screenshotFrame = at;
                    break;
                case "--dt":
                    // Written as !(dt > 0f) because "NaN" parses as a float and fails every
                    // comparison; dt <= 0f would let it through. Infinity is stopped by the upper
                    // limit.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        return Fail(out error, "--dt needs a frame time in seconds, above 0 and at most 1");
                    options.dt = dt;
                    break;
                case "--seed":
                    // Parsed directly rather than with TryInt because a seed has no minimum:
                    // negative numbers are accepted.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number");
                    options.seed = seed;
                    break;
                case "--scene" or "--data-dir" or "--log" or "--report" or "--screenshot":
                    // These options differ only in their target field and error wording. A new one
                    // needs this label, an arm in SetText, and one in Needs unless "a file name"
                    // suits it.
                    var path = NonEmpty(Value());
                    if (path is null) return Fail(out error, $"{a} needs {Needs(a)}");
                    SetText(options, a, path);
                    break;
                case "--server":
                    options.serverUrl = NonEmpty(Value());
                    if (options.serverUrl is null || !Uri.TryCreate(options.serverUrl, UriKind.Absolute, out var server) ||
                        server.Scheme is not ("http" or "https") || string.IsNullOrEmpty(server.Host))
                        return Fail(out error, "--server needs an http or https address such as http://127.0.0.1:8080");
                    break;
                case "--input":
                    options.inputText = Value();
                    if (options.inputText is null) return Fail(out error, "--input needs axis values such as \"Vertical=1\"");
                    // Only a check: the axes are dropped here, and GameApp parses the same text
                    // again once there is a device to set them on.
                    if (!Engine.Input.InputState.TryParseAxisList(options.inputText, out _, out var inputError))
                        return Fail(out error, $"--input: {inputError}");
                    break;
                case "--tap":
                    // Keys are appended straight to the list, so several --tap options add up.
                    if (!TryParseTaps(Value(), options.taps, out var tapError)) return Fail(out error, $"--tap: {tapError}");
                    break;
                case "--set":
                    var text = Value();
                    if (text is null) return Fail(out error, "--set needs KEY=int:1, KEY=float:0.5 or KEY=str:text");
                    if (!TryParseSet(text, out var key, out var value, out var setError)) return Fail(out error, $"--set {text}: {setError}");
                    options.sets.Add((key, value));
                    break;
                default:
                    // A stray word that no option consumed ends up here as well.
                    return Fail(out error, $"unknown option '{a}' (see --help)");
            }
        }
        // Checked after the loop so that the conflict is found whichever of the two came first.
        if (options.offline && options.serverUrl is not null)
            return Fail(out error, "--offline and --server say different things; give one of them");
        if (options.screenshotFrame is not null && options.screenshot is null)
            return Fail(out error, "--at-frame goes with --screenshot FILE");
        return true;
    }

    /// <summary>KEY=int:1, KEY=float:0.5 or KEY=str:text; the key is everything before the first "=".</summary>
    /// <summary>"K@100,W@0-150": key names and the frame they are tapped in, or the frames they are held through.</summary>
    private static bool TryParseTaps(string? text, List<(Engine.KeyCode key, int first, int last)> into, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "needs keys and frames such as \"K@100\"";
            return false;
        }
        // Empty items are dropped and spaces trimmed, so "K@100, W@0-150," gives two entries.
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = item.IndexOf('@');
            // Without an "@", or with nothing before it, the frames stay empty and the slice is
            // avoided; the test below then rejects the item.
            string frames = at > 0 ? item[(at + 1)..] : "";
            int dash = frames.IndexOf('-');
            // Without a dash both texts are the same, so "K@100" gives first = last = 100, which
            // FrameDriver plays as a tap on scripted input. "W@0-150" splits into 0 and 150, a key
            // held through both ends.
            string firstText = dash < 0 ? frames : frames[..dash], lastText = dash < 0 ? frames : frames[(dash + 1)..];
            // Enum.TryParse ignores case here but also accepts bare numbers, so IsDefined is
            // needed to refuse ones that match no key. NumberStyles.None allows digits only;
            // "K@-5" fails because its first part is empty, and "K@9-3" because it ends before it
            // starts.
            if (at <= 0 || !Enum.TryParse(item[..at], true, out Engine.KeyCode key) || !Enum.IsDefined(key)
                || !int.TryParse(firstText, NumberStyles.None, CultureInfo.InvariantCulture, out int first)
                || !int.TryParse(lastText, NumberStyles.None, CultureInfo.InvariantCulture, out int last) || last < first)
            {
                error = $"'{item}' is not a key name and a frame or frames, such as K@100 or W@0-150";
                return false;
            }
            // Items before a bad one stay in the list; TryParse ends with false in that case.
            into.Add((key, first, last));
        }
        return true;
    }

    /// <summary>
    /// Cuts at the first "=" and then at the first ":" after it, so the value may contain both:
    /// "A=str:x=1:2" gives key "A" and value "x=1:2". On false the key may already be set, so use
    /// the results only after true.
    /// </summary>
    public static bool TryParseSet(string text, out string key, out object value, out string error)
    {
        key = "";
        value = 0;
        error = "";
        int eq = text.IndexOf('=');
        // Zero means an empty key, which is refused like a missing "=".
        if (eq <= 0) { error = "expected KEY=type:value"; return false; }
        key = text[..eq];
        string rest = text[(eq + 1)..];
        int colon = rest.IndexOf(':');
        if (colon < 0) { error = "expected a type (int, float or str) and ':' after '='"; return false; }
        string type = rest[..colon];
        string raw = rest[(colon + 1)..];
        switch (type)
        {
            case "int":
                if (!int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) { error = $"'{raw}' is not a 32-bit whole number"; return false; }
                value = i;
                return true;
            case "float":
                // The invariant culture keeps the dot as decimal sign on every machine; "0,5" is
                // refused.
                if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { error = $"'{raw}' is not a number"; return false; }
                value = f;
                return true;
            case "str":
                // Kept exactly as typed, spaces included; "KEY=str:" stores an empty text.
                value = raw;
                return true;
            default:
                error = $"unknown type '{type}' (int, float or str)";
                return false;
        }
    }

    private static string Needs(string option) => option switch
    {
        "--scene" => "a scene name",
        "--data-dir" => "a folder",
        _ => "a file name",
    };

    /// <summary>
    /// There is no default arm: an option listed in TryParse but missing here would be accepted and
    /// its value lost.
    /// </summary>
    private static void SetText(AppOptions o, string option, string value)
    {
        switch (option)
        {
            case "--scene": o.scene = value; break;
            case "--data-dir": o.dataDir = value; break;
            case "--log": o.logFile = value; break;
            case "--report": o.reportFile = value; break;
            case "--screenshot": o.screenshot = value; break;
        }
    }

    /// <summary>
    /// A null text fails to parse, so a missing value needs no separate test. When the number is
    /// below min, value still holds it, so read it only after true.
    /// </summary>
    private static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Treats a following option as a missing value: in "--log --headless" the log gets null
    /// instead of a file named "--headless". A single leading dash is allowed.
    /// </summary>
    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) || s.StartsWith("--", StringComparison.Ordinal) ? null : s;

    /// <summary>
    /// Returns false in every case, so a caller can set the message and leave in one statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
