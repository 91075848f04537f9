/*
 * Turns a command line into a run of the program and an exit code. A first argument without a
 * leading dash sends the whole array to Commands.Run. Otherwise a help flag prints the usage text,
 * and anything else is parsed into Options and played. Both runs return the exit code themselves,
 * and a UsageException from either of them is reported in one place with code 2.
 */
using Vantorel.Cli;

namespace Vantorel;

public static class Program
{
    /// <summary>
    /// Main only prints this text, so an option that is added or changed where it is parsed has to
    /// be changed here by hand. The compiler strips the closing quotes' indentation from each line,
    /// so no line of text may start further left than they do.
    /// </summary>
    public const string Usage = """
        usage: vantorel [options]            play the game
               vantorel server [--port P] [--bind ADDR] [--data DIR] [--dev]
               vantorel server audit [--data DIR | --postgres CONNECTION]
               vantorel tables check [DIR]
               vantorel icon SIZE FILE          the game's icon as a PNG of SIZE × SIZE pixels
               vantorel sim [--stage N] [--battles K] [--seed S] [--novice]
               vantorel sim --practice G [--battles K] [--seed S]
               vantorel balance progress --profile novice|casual|expert [--days D] [--players N] [--seed S]
               vantorel balance report [--out DIR] [--stages N] [--battles K] [--days D] [--players N] [--seed S] [--workers W]
               vantorel bench engine|tables|server|board|battle|rankings|online   (bench server --pinned [--cpu N]: one node on one CPU;
                      bench rankings [--postgres]; bench online [--nodes N] --steps 25,50,100: the battles tried;
                      bench battle --allocs N: what still allocates mid-battle, by type, over N battles;
                      bench battle --runs N: the measured battle N times, least / median / most)
               vantorel bench agree [--nodes N] [--battles B] [--speed X]   (two bot clients, each on its own node: what each saw)
               vantorel bench cluster [--nodes N]   (private Redis and PostgreSQL; one node, then N nodes, each pinned to a
                      CPU of its own, driven with sign-ups and logins at once; the ratios of the same run)
               vantorel bots --server HOST:PORT[,HOST:PORT…] [--count N] [--minutes M] [--ids DIR] [--sources N]
                      [--logins-per-second L]   (bots spread round-robin over the servers, speak from N loopback
                      addresses, keep their ids in DIR, arrive L a second, 50 unless given)
               vantorel soak fuzz|flood [--seconds S] [--addresses K] …   (loopback attack runs; soak --help)
        options:
          --headless            run without a window
          --frames N            quit after N frames
          --screenshot FILE     write a PNG of the window after the last frame
          --fullscreen          open full screen (F11 or Alt+Enter switches)
          --width W, --height H the window's size, kept as given
          --server HOST:PORT    play against that server instead of the built-in one
          --scene NAME          open a development scene (board: the puzzle board alone)
          --battle stage:N      start stage N against the computer with the starter account
          --battle practice[:G] practice missions for grade G (1 unless given) with the starter account
          --bot                 let the bot play the local side
          --bot online          the bot plays online battles from the lobby, again and again
          --battles N           with --bot online: quit after N battles
          --record FILE         with --bot online: write what each battle showed (spawns, targets, deaths, skills, ends)
          --speed X             headless against a server: X game seconds per real second (default 1)
          --verbose             informational lines on the console too (they always go to the log file)
          --stats               at exit, print frames per second and frame-time p50/p99 (headless: the work of each frame)
          --local-port P        the port of the built-in server (13010 unless given)
        """;

    /// <summary>
    /// Catches UsageException alone; other exceptions leave Main and end the process as unhandled.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            // The length is tested first because args[0] would throw on an empty array; with no
            // arguments the game starts. "server --port 5" goes to Commands with "server" still in
            // front, while "--server HOST:PORT" starts with a dash and plays.
            if (args.Length > 0 && !args[0].StartsWith('-'))
                return Commands.Run(args);
            // Found anywhere in the array and before any parsing, so a bad option beside --help
            // still gives the help and code 0. "sim --help" does not get here, since its first
            // word already went to Commands.
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.WriteLine(Usage);
                return 0;
            }
            return Play.Run(Options.Parse(args));
        }
        catch (UsageException e)
        {
            // Message and usage go to standard error, whereas help that was asked for goes to
            // standard output.
            Console.Error.WriteLine($"vantorel: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
