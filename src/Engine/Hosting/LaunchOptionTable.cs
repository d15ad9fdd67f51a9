using System.Text;

namespace Pimbarello.Engine;

public enum OptionArity { Flag, One, Many }

/// <summary>One command-line option: its name, how many values follow it, and the help line.</summary>
public sealed record LaunchOption(string Name, OptionArity Arity, string ValueHint, string Help, string Group);

/// <summary>
/// Every command-line option of the program, declared once by the module that reads it. The table checks a
/// command line before anything starts (an unknown option or a missing value is an error the caller reports
/// on the console) and prints the help.
/// </summary>
public sealed class LaunchOptionTable
{
    private readonly List<LaunchOption> _options = new();

    public IReadOnlyList<LaunchOption> Options => _options;

    public LaunchOptionTable Add(string name, OptionArity arity, string valueHint, string help, string group)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("An option starts with --: " + name);
        if (_options.Any(o => o.Name == name)) throw new InvalidOperationException("The option " + name + " is declared twice.");
        _options.Add(new LaunchOption(name, arity, valueHint, help, group));
        return this;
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
                        throw new ArgumentException($"{arg} needs a value: {arg} {option.ValueHint}.");
                    i++;
                    break;
                case OptionArity.Many:
                    if (i + 1 >= args.Count || IsOption(args[i + 1]))
                        throw new ArgumentException($"{arg} needs at least one value: {arg} {option.ValueHint}.");
                    while (i + 1 < args.Count && !IsOption(args[i + 1])) i++;
                    break;
            }
        }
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
