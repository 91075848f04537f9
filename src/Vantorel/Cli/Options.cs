using System.Globalization;

namespace Vantorel.Cli;

/// <summary>Options of the desktop program. Unknown options are an error, not silently ignored.</summary>
public sealed class Options
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Server { get; private set; }
    public string? Scene { get; private set; }
    public string? Battle { get; private set; }
    /// <summary>The stage of <c>--battle stage:N</c>.</summary>
    public int? BattleStage { get; private set; }
    /// <summary>The grade of <c>--battle practice[:G]</c>.</summary>
    public int? PracticeGrade { get; private set; }
    public bool Bot { get; private set; }
    /// <summary><c>--bot online</c>: the bot plays online battles from the lobby.</summary>
    public bool BotOnline { get; private set; }
    /// <summary><c>--bot ad</c>: the loop bot doubles each won stage with the ad.</summary>
    public bool BotAd { get; private set; }
    /// <summary>Online battles the bot plays before the program quits (0: no end).</summary>
    public int Battles { get; private set; }
    /// <summary>Where the online bot writes what it saw of each battle.</summary>
    public string? Record { get; private set; }
    /// <summary>Game seconds per real second of a headless run against a server (the network runs on real time).</summary>
    public float Speed { get; private set; } = 1f;
    public int? Seed { get; private set; }
    /// <summary>A battle file to play (<c>--replay</c>) and where a battle's file goes when it ends (<c>--save-replay</c>).</summary>
    public string? Replay { get; private set; }
    public string? SaveReplay { get; private set; }
    /// <summary>The window opens full screen.</summary>
    public bool FullScreen { get; private set; }
    /// <summary>A size given on the command line is kept as it is (no fitting, nothing remembered).</summary>
    public bool SizeGiven { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>The engine's informational lines on the console too, not only in the log file.</summary>
    public bool Verbose { get; private set; }
    /// <summary><c>--stats</c>: frames per second and frame-time percentiles printed at exit.</summary>
    public bool Stats { get; private set; }
    /// <summary>The port of the built-in server when no <c>--server</c> is given.</summary>
    public int LocalPort { get; private set; } = Vantorel.Server.GameServerOptions.DefaultPort;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            int NextInt(int min)
            {
                string v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new UsageException($"{a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(1); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--server":
                    o.Server = Next();
                    if (!o.Server.Contains(':')) throw new UsageException("--server takes HOST:PORT");
                    break;
                case "--scene": o.Scene = Next(); break;
                case "--battle":
                    o.Battle = Next();
                    if (o.Battle == "practice" || o.Battle.StartsWith("practice:", StringComparison.Ordinal))
                    {
                        int grade = 1;
                        if (o.Battle.Length > 9 && (!int.TryParse(o.Battle.AsSpan(9), NumberStyles.Integer, CultureInfo.InvariantCulture, out grade) || grade < 1))
                            throw new UsageException($"--battle practice:G takes G a grade of at least 1, not '{o.Battle}'");
                        o.PracticeGrade = grade;
                        break;
                    }
                    if (!o.Battle.StartsWith("stage:", StringComparison.Ordinal)
                        || !int.TryParse(o.Battle.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage) || stage < 1)
                        throw new UsageException($"--battle takes stage:N with N a stage number, not '{o.Battle}'");
                    o.BattleStage = stage;
                    break;
                case "--bot":
                    o.Bot = true;
                    if (i + 1 < args.Count && args[i + 1] == "online")
                    {
                        o.BotOnline = true;
                        i++;
                    }
                    else if (i + 1 < args.Count && args[i + 1] == "ad")
                    {
                        o.BotAd = true;
                        i++;
                    }
                    break;
                case "--battles": o.Battles = NextInt(0); break;
                case "--record": o.Record = Next(); break;
                case "--speed":
                    string sp = Next();
                    if (!float.TryParse(sp, NumberStyles.Float, CultureInfo.InvariantCulture, out float speed) || !(speed is >= 0.1f and <= 100f))
                        throw new UsageException($"--speed takes a factor from 0.1 to 100, not '{sp}'");
                    o.Speed = speed;
                    break;
                case "--seed": o.Seed = NextInt(0); break;
                case "--replay": o.Replay = Next(); break;
                case "--save-replay": o.SaveReplay = Next(); break;
                case "--width": o.Width = NextInt(200); o.SizeGiven = true; break;
                case "--height": o.Height = NextInt(200); o.SizeGiven = true; break;
                case "--fullscreen": o.FullScreen = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--stats": o.Stats = true; break;
                case "--local-port":
                    o.LocalPort = NextInt(1);
                    if (o.LocalPort > 65535) throw new UsageException("--local-port takes a port number up to 65535");
                    break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        return o;
    }
}

/// <summary>
/// Signals a mistake in the command line; its message is worded for the person who typed it.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
