using System.Text;

namespace Hizawa.Desktop;

/// <summary>
/// One option of the command line: its name, the word its value is shown with (null for a switch), the help
/// text (lines after the first are continued under it) and what it sets.
/// </summary>
public sealed record CliOption<T>(string Name, string? Value, string Help, Action<T, string> Apply);

/// <summary>
/// The options a parser knows, read and explained from the same table, so the help can never leave one out.
/// </summary>
public sealed class OptionTable<T>(params CliOption<T>[] options)
{
    private const int HelpColumn = 24;

    /// <summary>The options, in the order the help shows them.</summary>
    public IReadOnlyList<CliOption<T>> Options { get; } = options;

    /// <summary>The option of a name, or null.</summary>
    public CliOption<T>? Find(string name) => Options.FirstOrDefault(o => o.Name == name);

    /// <summary>
    /// Reads the arguments into <paramref name="target"/>. An argument no option has goes to <paramref name="others"/>,
    /// or, without that list, is an <see cref="ArgumentException"/>; so is an option's missing value.
    /// </summary>
    public void Read(IReadOnlyList<string> args, T target, List<string>? others = null)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (Find(a) is not { } option)
            {
                if (others is null) throw new ArgumentException($"unknown argument '{a}' (--help lists the options)");
                others.Add(a);
                continue;
            }
            string value = "";
            if (option.Value is not null) value = i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value ({a} {option.Value})");
            option.Apply(target, value);
        }
    }

    /// <summary>One line per option (more where its help runs on), after <paramref name="heading"/>.</summary>
    public string Help(string heading)
    {
        var text = new StringBuilder(heading).Append('\n');
        foreach (var o in Options)
        {
            string left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            var lines = o.Help.Split('\n');
            text.Append("  ").Append(left.PadRight(HelpColumn - 3)).Append(' ').Append(lines[0]).Append('\n');
            foreach (var more in lines.Skip(1)) text.Append(' ', HelpColumn).Append(more).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }
}
