using BenchmarkDotNet.Running;

namespace Flushline.Bench;

public static class Program
{
    // dotnet run -c Release --project bench -- --filter '*'   (BenchmarkDotNet suites)
    // dotnet run -c Release --project bench -- <probe> ...     (hand-run probes registered in Probes)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && Probes.TryRun(args)) return 0;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Hand-run measurements that print their own figures (frame times, bytes per frame).</summary>
public static class Probes
{
    private static readonly Dictionary<string, Action<string[]>> s_probes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds a probe by name; probes register from static constructors of their classes via <see cref="ProbeAttribute"/>.</summary>
    public static void Register(string name, Action<string[]> run) => s_probes[name] = run;

    public static bool TryRun(string[] args)
    {
        foreach (var t in typeof(Probes).Assembly.GetTypes())
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                if (m.GetCustomAttributes(typeof(ProbeAttribute), false).FirstOrDefault() is ProbeAttribute p)
                    s_probes[p.Name] = a => m.Invoke(null, new object[] { a });
        if (!s_probes.TryGetValue(args[0], out var run)) return false;
        run(args[1..]);
        return true;
    }
}

/// <summary>Marks a static method <c>void Run(string[] args)</c> as a hand-run probe called by name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ProbeAttribute(string name) : Attribute { public string Name { get; } = name; }
