/*
 * Handles the command line that creates a console operator or changes an existing one. RunAsync
 * parses the options, checks the role and name, obtains the password through ReadPassword, and
 * only then opens the store and hands over to AdminUsers.AddAsync. Bad input therefore ends the
 * command before the store is touched, except for a password that AddAsync itself refuses.
 */
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin;

/// <summary>
/// <c>vantorel server admin add NAME --role R</c>: makes (or re-keys) an operator of the console. The password is
/// read from the terminal without echo, or from the first line of standard input when that is not a terminal;
/// it is never an argument, which every user of the machine could read.
/// </summary>
public static class AdminMain
{
    public const string Usage =
        """
        usage: vantorel server admin add NAME --role viewer|operator|owner [--data DIR | --postgres CONNECTION]
          the password is asked for on the terminal, or read from the first line of standard input
          an existing NAME gets the new password and role, and its lock-out is lifted
        """;

    /// <summary>
    /// Returns 0 when the operator was stored, 2 for bad arguments or a refused password, and 1
    /// when the store could not be opened or written.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter errors)
    {
        if (args.Length < 2 || args[0] != "add")
        {
            errors.WriteLine(Usage);
            return 2;
        }
        string name = args[1];
        AdminRole? role = null;
        string dataDir = GameServerOptions.DefaultDataDir();
        // The environment variable is only the starting value; either store option below overrides
        // it.
        string? postgres = Environment.GetEnvironmentVariable(ServerMain.PostgresVariable);
        for (int i = 2; i < args.Length; i++)
        {
            // Takes the next argument and moves i past it, so the loop does not read the value as
            // an option. For "add bob --role owner", i goes from 2 to 3 here and to 4 in the loop.
            // With nothing left it returns null and i stays put.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--role":
                    string? text = Value();
                    role = AdminRoles.Parse(text);
                    if (role == null)
                    {
                        errors.WriteLine($"--role wants viewer, operator or owner, not '{text}'");
                        return 2;
                    }
                    break;
                // Clearing postgres is what lets --data win over the environment variable, as a
                // connection string is preferred when the store is opened. Of the two options the
                // later one counts. Without a value the guard fails and the option is reported as
                // incomplete.
                case "--data" when i + 1 < args.Length: dataDir = Path.GetFullPath(Value()!); postgres = null; break;
                case "--postgres" when i + 1 < args.Length: postgres = Value(); break;
                default:
                    errors.WriteLine($"unknown or incomplete option '{args[i]}'");
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        if (role == null)
        {
            errors.WriteLine("--role is required");
            return 2;
        }
        // Checked before the prompt so that a bad name is reported without asking for a password;
        // AddAsync checks it again.
        if (AdminUsers.CheckName(name) is { } problem)
        {
            errors.WriteLine(problem);
            return 2;
        }
        string? password;
        try
        {
            password = ReadPassword(input, output);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine(e.Message);
            return 2;
        }
        if (string.IsNullOrEmpty(password))
        {
            errors.WriteLine("no password given");
            return 2;
        }
        try
        {
            using var store = postgres != null ? AccountStore.OpenPostgres(postgres) : AccountStore.Open(dataDir);
            // The failure limit and lock-out time are required by the constructor but used only by
            // SignInAsync, so these numbers have no effect on adding.
            var users = new AdminUsers(store, 5, TimeSpan.FromMinutes(15));
            bool added = await users.AddAsync(name, role.Value, password, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            output.WriteLine(added ? $"operator {name} added as {role.Value.Name()}" : $"operator {name} now {role.Value.Name()} with the new password");
            return 0;
        }
        catch (ArgumentException e)
        {
            // Reached when AddAsync refuses the password, for instance one of 9 characters where
            // 10 are required.
            errors.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Data.Common.DbException)
        {
            errors.WriteLine($"admin: cannot write the store: {e.Message}");
            return 1;
        }
    }

    private static string? ReadPassword(TextReader input, TextWriter output)
    {
        // Console.ReadKey throws when input is redirected, and a reader other than Console.In must
        // be read itself, so both conditions have to hold for the hidden prompt.
        if (!Console.IsInputRedirected && ReferenceEquals(input, Console.In))
        {
            output.Write("password: ");
            string first = ReadHidden();
            output.Write("again: ");
            string second = ReadHidden();
            return first == second ? first : throw new ArgumentException("the two passwords differ");
        }
        // Gives null at the end of the input, which the caller reports as no password given.
        return input.ReadLine();
    }

    private static string ReadHidden()
    {
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on empty text must do nothing, as a negative length would throw.
                if (text.Length > 0)
                    text.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
                text.Append(key.KeyChar);
        }
        // The Enter key was intercepted too, so the line break has to be written here.
        Console.WriteLine();
        return text.ToString();
    }
}
