/*
 * Runs the level tool named by the first argument, found by reflection, so a newly marked class
 * needs no registration here; its result becomes the exit code.
 */
using System.Reflection;
using Flushline.Authoring;

// The level tools: each command is a class of the authoring library marked with [ToolCommand].
var commands = typeof(ToolCommandAttribute).Assembly.GetTypes()
    .Select(t => (Type: t, Mark: t.GetCustomAttribute<ToolCommandAttribute>()))
    .Where(c => c.Mark != null)
    .OrderBy(c => c.Mark!.Name, StringComparer.Ordinal)
    .ToList();

void Usage(TextWriter w)
{
    w.WriteLine("usage: dotnet run --project tools -- COMMAND [arguments]");
    w.WriteLine("commands:");
    foreach (var c in commands) w.WriteLine($"  {c.Mark!.Name,-10} {c.Mark.Summary}");
}

if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
{
    Usage(Console.Out);
    // No arguments is a usage error, 2; requested help succeeds with 0.
    return args.Length == 0 ? 2 : 0;
}

var found = commands.FirstOrDefault(c => c.Mark!.Name == args[0]);
// The tuple is a struct, so no match gives a default whose Type is null.
if (found.Type == null)
{
    Console.Error.WriteLine($"unknown command '{args[0]}'");
    Usage(Console.Error);
    return 2;
}

var run = found.Type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]);
if (run == null || run.ReturnType != typeof(int))
{
    Console.Error.WriteLine($"command '{args[0]}' has no 'public static int Run(string[] args)'");
    return 1;
}
// Drops the command name: "x a b" passes [a, b]. Exceptions from Run arrive wrapped in
// TargetInvocationException.
return (int)run.Invoke(null, [args[1..]])!;
