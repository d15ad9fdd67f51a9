using System.Text;

namespace Pimbarello.Engine;

public enum OptionArity { Flag, One, Many }

/// <summary>
/// One command-line option: its name, how many values follow it, and the help line. <see cref="Check"/>, when
/// given, judges one value: none when it is good, else the message that says what is wrong with it.
/// </summary>
public sealed record LaunchOption(string Name, OptionArity Arity, string ValueHint, string Help, string Group)
{
    public Func<string, string?>? Check { get; init; }
}

/// <summary>The values a command line gave the options of one table, checked; read by the module that declared them.</summary>
public sealed class LaunchOptionValues
{
    private readonly Dictionary<string, List<string[]>> _given = new(StringComparer.Ordinal);

    internal void Add(string name, string[] values)
    {
        if (!_given.TryGetValue(name, out var list)) _given[name] = list = new List<string[]>();
        list.Add(values);
    }

    public bool Has(string name) => _given.ContainsKey(name);

    /// <summary>The value of an option given once; none when it is absent.</summary>
    /// <exception cref="ArgumentException">The option is given more than once: which one counts would be a guess.</exception>
    public string? Value(string name) => Values(name) is [var only] ? only : null;

    /// <summary>The values that follow an option given once; none when it is absent.</summary>
    /// <exception cref="ArgumentException">The option is given more than once.</exception>
    public IReadOnlyList<string> Values(string name)
    {
        if (!_given.TryGetValue(name, out var list)) return [];
        if (list.Count > 1) throw new ArgumentException($"{name} is given {list.Count} times: give it once.");
        return list[0];
    }
}

/// <summary>
/// Every command-line option of the program, declared once by the module that reads it. The table checks a
/// command line before anything starts (an unknown option or a missing value is an error the caller reports
/// on the console) and prints the help.
/// </summary>
public sealed class LaunchOptionTable
{
    private readonly List<LaunchOption> _options = new();

    public IReadOnlyList<LaunchOption> Options => _options;

    public LaunchOptionTable Add(string name, OptionArity arity, string valueHint, string help, string group, Func<string, string?>? check = null)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("An option starts with --: " + name);
        if (_options.Any(o => o.Name == name)) throw new InvalidOperationException("The option " + name + " is declared twice.");
        if (check != null && arity == OptionArity.Flag) throw new InvalidOperationException("The flag " + name + " has no value to check.");
        _options.Add(new LaunchOption(name, arity, valueHint, help, group) { Check = check });
        return this;
    }

    /// <summary>A check for a whole number from <paramref name="min"/> to <paramref name="max"/>, written in digits.</summary>
    public static Func<string, string?> WholeNumber(string name, int min, int max) => text =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= min && v <= max
            ? null
            : $"{name} needs a whole number from {min} to {max}, not \"{text}\".";

    /// <summary>A check for one of a list of names, written exactly.</summary>
    public static Func<string, string?> OneOf(string name, IReadOnlyList<string> names) => text =>
        names.Contains(text) ? null : $"{name} is one of {string.Join(", ", names)}, not \"{text}\".";

    /// <summary>
    /// Reads the values of this table's options from a command line, checking each (see <see cref="LaunchOption.Check"/>).
    /// With <paramref name="othersAllowed"/>, names the table does not know are passed over with the values that
    /// follow them (another table reads those); without, they are refused as <see cref="Validate"/> refuses them.
    /// </summary>
    /// <exception cref="ArgumentException">Says which argument is wrong and why.</exception>
    public LaunchOptionValues Read(IReadOnlyList<string> args, bool othersAllowed = false)
    {
        if (!othersAllowed) Validate(args);
        var values = new LaunchOptionValues();
        for (var i = 0; i < args.Count; i++)
        {
            if (Find(args[i]) is not { } option) continue;
            var taken = new List<string>();
            switch (option.Arity)
            {
                case OptionArity.One:
                    if (i + 1 >= args.Count || IsOption(args[i + 1]) || args[i + 1].Length == 0)
                        throw new ArgumentException($"{option.Name} needs a value: {Usage(option)}");
                    taken.Add(args[++i]);
                    break;
                case OptionArity.Many:
                    while (i + 1 < args.Count && !IsOption(args[i + 1])) taken.Add(args[++i]);
                    if (taken.Count == 0) throw new ArgumentException($"{option.Name} needs at least one value: {Usage(option)}");
                    break;
            }
            if (option.Check != null)
                foreach (var value in taken)
                    if (option.Check(value) is { } wrong) throw new ArgumentException(wrong);
            values.Add(option.Name, taken.ToArray());
        }
        return values;
    }

    public LaunchOption? Find(string name) => _options.FirstOrDefault(o => o.Name == name);

    /// <summary>Checks the names and the values' presence.</summary>
    /// <exception cref="ArgumentException">Says which argument is wrong and why.</exception>
    public void Validate(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var option = Find(arg);
            if (option == null)
            {
                if (arg.StartsWith('-'))
                    throw new ArgumentException($"Unknown option \"{arg}\". Run with --help to see the options.");
                throw new ArgumentException($"Unexpected argument \"{arg}\" (values follow the option they belong to). Run with --help to see the options.");
            }
            switch (option.Arity)
            {
                case OptionArity.One:
                    if (i + 1 >= args.Count || IsOption(args[i + 1]) || args[i + 1].Length == 0)
                        throw new ArgumentException($"{arg} needs a value: {Usage(option)}");
                    i++;
                    break;
                case OptionArity.Many:
                    if (i + 1 >= args.Count || IsOption(args[i + 1]))
                        throw new ArgumentException($"{arg} needs at least one value: {Usage(option)}");
                    while (i + 1 < args.Count && !IsOption(args[i + 1])) i++;
                    break;
            }
        }
    }

    /// <summary>How the option is written, as a sentence's end ("--check-png FILE..." takes no second full stop).</summary>
    private static string Usage(LaunchOption option)
    {
        var usage = option.Name + " " + option.ValueHint;
        return usage.EndsWith('.') ? usage : usage + ".";
    }

    private static bool IsOption(string s) => s.StartsWith("--", StringComparison.Ordinal);

    public string Help(string usage)
    {
        var sb = new StringBuilder();
        sb.AppendLine(usage);
        foreach (var group in _options.Select(o => o.Group).Distinct())
        {
            sb.AppendLine();
            sb.AppendLine(group + ":");
            foreach (var o in _options.Where(o => o.Group == group))
            {
                var left = "  " + o.Name + (o.ValueHint.Length > 0 ? " " + o.ValueHint : "");
                sb.AppendLine(left.Length < 30 ? left.PadRight(30) + o.Help : left + "\n" + new string(' ', 30) + o.Help);
            }
        }
        return sb.ToString();
    }
}
