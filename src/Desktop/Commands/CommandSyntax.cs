using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace RealmReels.Desktop.Commands;

/// <summary>A bad command line: the message is printed as one line after the command's prefix.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The options of one command (or of the window), declared on a System.CommandLine command so that
/// every command parses the same way and answers <c>--help</c>. Parsing checks the shape of the line:
/// unknown options, options without their value, options given twice. Values stay text until the
/// command reads them with <see cref="ParsedArgs"/>, which checks ranges with the command's own messages.
/// </summary>
internal sealed class CommandSyntax
{
    public const int Ok = 0;
    public const int BadInput = 2;

    private static readonly ParserConfiguration Configuration = new()
    {
        EnablePosixBundling = false,
        ResponseFileTokenReplacer = null,
    };

    private readonly List<Option> options = new();
    private readonly HashSet<string> flags = new(StringComparer.Ordinal);
    private readonly HelpOption help = new();

    /// <param name="name">Command name as typed, or the program's name for the window.</param>
    /// <param name="description">One sentence for the help text.</param>
    /// <param name="errorPrefix">Put before every error line (for example "report: ").</param>
    /// <param name="lastRepeatWins">An option given twice takes its last value instead of being refused.</param>
    public CommandSyntax(string name, string description, string errorPrefix, bool lastRepeatWins = false)
    {
        Command = new Command(name, description);
        Command.Options.Add(help);
        ErrorPrefix = errorPrefix;
        LastRepeatWins = lastRepeatWins;
    }

    public Command Command { get; }

    public string Name => Command.Name;

    public string ErrorPrefix { get; }

    public bool LastRepeatWins { get; }

    /// <summary>Option names in the order they were declared (values first, as the commands declare them).</summary>
    public IEnumerable<string> OptionNames => options.Select(o => o.Name);

    /// <summary>Declares an option that takes one value, shown as <paramref name="valueName"/> in the help.</summary>
    public CommandSyntax Value(string name, string valueName, string description, bool required = false)
    {
        Add(new Option<string>(name) { HelpName = valueName, Description = description, Required = required });
        return this;
    }

    /// <summary>Declares a bare flag (it takes no value).</summary>
    public CommandSyntax Flag(string name, string description)
    {
        Add(new Option<bool>(name) { Arity = ArgumentArity.Zero, Description = description });
        flags.Add(name);
        return this;
    }

    /// <summary>Adds a command below this one, so that its help lists it.</summary>
    public CommandSyntax Sub(CommandSyntax command)
    {
        Command.Subcommands.Add(command.Command);
        return this;
    }

    /// <summary>
    /// Parses the line, writes the help or one error line, and runs the body with the parsed options.
    /// A <see cref="CommandLineException"/> from the body is a bad value: one error line, exit code 2.
    /// </summary>
    public int Run(string[] args, TextWriter output, TextWriter error, Func<ParsedArgs, int> body)
    {
        try
        {
            var parsed = Parse(args);
            if (parsed.HelpRequested)
            {
                WriteHelp(output);
                return Ok;
            }
            return body(parsed);
        }
        catch (CommandLineException e)
        {
            return Fail(error, e.Message);
        }
    }

    /// <summary>Writes the error line with the command's prefix; returns the bad-input exit code.</summary>
    public int Fail(TextWriter error, string message)
    {
        error.WriteLine(ErrorPrefix + message);
        return BadInput;
    }

    /// <summary>Writes the command's help: what it does, its usage, options and commands.</summary>
    public void WriteHelp(TextWriter output)
    {
        if (help.Action is HelpAction action)
        {
            // A fixed width keeps the text the same in a terminal, a pipe and a test.
            action.MaxWidth = 100;
        }
        Command.Parse(new[] { "--help" }, Configuration).Invoke(new InvocationConfiguration { Output = output, Error = output });
    }

    /// <summary>Parses the line; throws <see cref="CommandLineException"/> for the first fault in it, left to right.</summary>
    public ParsedArgs Parse(string[] args)
    {
        var result = Command.Parse(args, Configuration);
        if (result.GetResult(help) is { Implicit: false })
        {
            return ParsedArgs.Help;
        }
        var faults = new List<(int At, string Message)>();
        foreach (var token in result.UnmatchedTokens)
        {
            faults.Add((Array.IndexOf(args, token), UnknownOption(token)));
        }
        if (result.CommandResult.Command != Command)
        {
            var sub = result.CommandResult.Command.Name;
            faults.Add((Array.IndexOf(args, sub), $"the command \"{sub}\" must be the first argument"));
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var option in options)
        {
            if (result.GetResult(option) is not { Implicit: false } found)
            {
                continue;
            }
            given.Add(option.Name);
            var name = option.Name;
            if (found.IdentifierTokenCount > 1 && !LastRepeatWins)
            {
                faults.Add((Occurrences(args, name).Skip(1).First(), name + " is given twice"));
            }
            if (flags.Contains(name))
            {
                continue;
            }
            // A value that looks like an option means the value was left out ("--machine --json").
            var missing = found.Tokens.Count < found.IdentifierTokenCount
                || found.Tokens.Any(t => t.Value.StartsWith("--", StringComparison.Ordinal));
            if (missing)
            {
                var at = Occurrences(args, name).Where(i => i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)).DefaultIfEmpty(args.Length).First();
                faults.Add((at, name + " needs a value"));
            }
            else
            {
                values[name] = found.Tokens[^1].Value;
            }
        }
        if (faults.Count > 0)
        {
            throw new CommandLineException(faults.OrderBy(f => f.At < 0 ? args.Length : f.At).First().Message);
        }
        return new ParsedArgs(this, values, given);
    }

    internal bool Declares(string name) => options.Any(o => o.Name == name);

    internal bool IsFlag(string name) => flags.Contains(name);

    private string UnknownOption(string token)
    {
        var text = $"unknown option \"{token}\" (options: {string.Join(" ", OptionNames)}";
        if (Command.Subcommands.Count > 0)
        {
            text += "; commands: " + string.Join(" ", Command.Subcommands.Select(c => c.Name).Order(StringComparer.Ordinal));
        }
        return text + ")";
    }

    private void Add(Option option)
    {
        options.Add(option);
        Command.Options.Insert(Command.Options.Count - 1, option);
    }

    private static IEnumerable<int> Occurrences(string[] args, string name) =>
        Enumerable.Range(0, args.Length).Where(i => args[i] == name);
}

/// <summary>
/// The options of a parsed command line, still as text. The readers check each value and throw
/// <see cref="CommandLineException"/> with a message naming the option and the allowed values.
/// </summary>
internal sealed class ParsedArgs
{
    public static readonly ParsedArgs Help = new(null, new Dictionary<string, string>(), new HashSet<string>());

    private readonly CommandSyntax? syntax;
    private readonly IReadOnlyDictionary<string, string> values;
    private readonly IReadOnlySet<string> given;

    internal ParsedArgs(CommandSyntax? syntax, IReadOnlyDictionary<string, string> values, IReadOnlySet<string> given)
    {
        this.syntax = syntax;
        this.values = values;
        this.given = given;
    }

    /// <summary>True when the line asked for the help text instead of a run.</summary>
    public bool HelpRequested => syntax is null;

    /// <summary>True when the flag was given.</summary>
    public bool Has(string flag)
    {
        Check(flag, isFlag: true);
        return given.Contains(flag);
    }

    /// <summary>The option's value, or null when it was not given.</summary>
    public string? Find(string name)
    {
        Check(name, isFlag: false);
        return values.GetValueOrDefault(name);
    }

    /// <summary>The value of a required option.</summary>
    public string Text(string name) => Find(name) ?? throw new CommandLineException($"{name} is required");

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; the fallback when the option is not given.</summary>
    public long Long(string name, long min, long max, bool required, long fallback = 0, NumberStyles styles = NumberStyles.None)
    {
        var text = Find(name);
        if (text is null)
        {
            return required ? throw new CommandLineException($"{name} is required") : fallback;
        }
        if (!long.TryParse(text, styles, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw new CommandLineException($"{name} must be a whole number from {min} to {max}, got \"{text}\"");
        }
        return value;
    }

    /// <summary>A random seed: any whole number from 0 up; the fallback when the option is not given.</summary>
    public ulong Seed(string name, ulong fallback)
    {
        var text = Find(name);
        if (text is null)
        {
            return fallback;
        }
        if (!ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
        {
            throw new CommandLineException($"{name} must be a whole number from 0 to {ulong.MaxValue}, got \"{text}\"");
        }
        return value;
    }

    private void Check(string name, bool isFlag)
    {
        if (syntax is not null && (!syntax.Declares(name) || syntax.IsFlag(name) != isFlag))
        {
            throw new InvalidOperationException($"{syntax.Name} declares no {(isFlag ? "flag" : "value option")} {name}");
        }
    }
}
