#nullable enable
using System.Reflection.Emit;
using Flushline.Desktop;

namespace Flushline.Tests.Desktop;

public class JitLogTests
{
    /// <summary>A method no one has compiled yet: a dynamic method is compiled on its first call, on the caller's thread.</summary>
    private static Func<int> Fresh(string name)
    {
        var m = new DynamicMethod(name, typeof(int), Type.EmptyTypes);
        var il = m.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, 42);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<Func<int>>();
    }

    /// <summary>
    /// Against the runtime's real JIT events and a real file: a method compiled on the thread that made the log is
    /// filed under the frame it was compiled in, with the screen that frame showed set aside; no log without the
    /// variable, and a file that cannot be written is one error line.
    /// </summary>
    [Fact]
    public void Methods_compiled_on_the_main_thread_are_filed_under_their_frame()
    {
        Assert.Null(JitLog.FromEnvironment(_ => null));
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "jitlog", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "jit.txt");
            string name = "JitLogProbe" + Guid.NewGuid().ToString("N");
            using var seen = new ManualResetEventSlim();
            using (var log = JitLog.FromEnvironment(v => v == "FLUSHLINE_JIT_LOG" ? path : null)!)
            {
                log.Compiled += what => { if (what.Contains(name, StringComparison.Ordinal)) seen.Set(); };
                log.FrameStarts(7);
                Assert.Equal(42, Fresh(name)());
                Assert.True(seen.Wait(TimeSpan.FromSeconds(30)), "the runtime's JIT event for the method never came");
                log.Mark("a moment of note");
                var err = new StringWriter();
                log.Write(err);
                Assert.Equal("", err.ToString());

                var lines = File.ReadAllLines(path);
                int frame = Array.IndexOf(lines, "frame 7");
                Assert.True(frame > 0, string.Join("\n", lines));
                Assert.Contains(lines.Skip(frame + 1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)), l => l.Contains(name, StringComparison.Ordinal));
                Assert.Contains("-- a moment of note", lines);

                var unwritable = JitLog.FromEnvironment(_ => dir)!; // a folder where the file belongs
                var err2 = new StringWriter();
                unwritable.Write(err2);
                unwritable.Dispose();
                Assert.StartsWith("FLUSHLINE_JIT_LOG: could not write", err2.ToString());
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
