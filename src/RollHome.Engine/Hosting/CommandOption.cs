using System.Globalization;
using System.Text;

namespace RollHome.Engine.Hosting;

/// <summary>
/// One option of the command line: its name, the name of its value (null for a switch), the line <c>--help</c>
/// prints for it, and the code that reads it into <typeparamref name="T"/>. Each option is one entry of its
/// table (<see cref="HostOptions.OPTIONS"/>, <see cref="WindowOptions.OPTIONS"/>), so a new option is one new
/// entry and <c>--help</c> lists it without further work. A bad value throws <see cref="ArgumentException"/>
/// with a one-line message that names the option.
/// </summary>
public sealed record CommandOption<T>(string Name, string? Value, string Help, Action<T, string> Read)
{
    public static CommandOption<T> Switch(string name, string help, Action<T> set) => new(name, null, help, (o, _) => set(o));
}

/// <summary>Reads a command line against a table of <see cref="CommandOption{T}"/>, and prints a table as help.</summary>
public static class CommandLine
{
    /// <summary>
    /// Reads every option of the table from <paramref name="args"/> into <paramref name="target"/>. Arguments the
    /// table does not know go to <paramref name="rest"/>, in order, or are refused when it is null.
    /// </summary>
    public static void Parse<T>(IReadOnlyList<CommandOption<T>> table, IReadOnlyList<string> args, T target, List<string>? rest)
    {
        for (int i = 0; i < args.Count; i++)
        {
            CommandOption<T>? option = null;
            foreach (CommandOption<T> o in table)
                if (o.Name == args[i])
                    option = o;
            if (option == null)
            {
                if (rest == null)
                    throw new ArgumentException($"unknown option {args[i]}");
                rest.Add(args[i]);
                continue;
            }
            string value = "";
            if (option.Value != null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{option.Name} needs a value ({option.Name} {option.Value})");
                value = args[++i];
            }
            option.Read(target, value);
        }
    }

    /// <summary>One line per option: name and value, then its help, lined up.</summary>
    public static string Help<T>(IReadOnlyList<CommandOption<T>> table)
    {
        var sb = new StringBuilder();
        foreach (CommandOption<T> o in table)
        {
            string left = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
            sb.Append(CultureInfo.InvariantCulture, $"  {left,-22} {o.Help}\n");
        }
        return sb.ToString();
    }

    /// <summary>A whole number of at least <paramref name="min"/>, or a message naming the option.</summary>
    public static int WholeNumber(string option, string text, int min, int max = int.MaxValue)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
        {
            string range = max == int.MaxValue ? $"{min} or more" : $"{min} to {max}";
            throw new ArgumentException($"{option} needs a whole number, {range}, not '{text}'");
        }
        return n;
    }
}
