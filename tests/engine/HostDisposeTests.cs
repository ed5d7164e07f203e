/*
 * Checks that disposing a host stops its SDK dispatcher thread, drops scheduled callbacks, clears
 * the current host, and can be repeated.
 */
using Flushline.Engine;
using Flushline.Engine.Sdk;

namespace Flushline.Tests.Engine;

public class HostDisposeTests
{
    [Fact]
    public void Disposing_a_host_ends_its_sdk_callback_thread_and_its_scheduled_work()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flushline-tests", "dispose", Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost();
        host.UseDataFolder(dir);
        var sdks = Sdks.For(host);
        var dispatcher = sdks.Dispatcher;
        int ran = 0;
        dispatcher.Schedule(0.5, () => ran++);
        // Shows that the thread was running beforehand, so the later check really observes it
        // stopping.
        Assert.True(dispatcher.IsThreadAlive);

        host.Dispose();
        Assert.False(dispatcher.IsThreadAlive);
        Assert.Null(Host.Current);
        Assert.True(host.App.IsQuitting);
        dispatcher.Schedule(0, () => ran++); // a late callback of a disposed host goes nowhere
        // Zero covers both the callback queued before disposal and the one offered afterwards.
        Assert.Equal(0, dispatcher.Pending);
        Assert.Equal(0, ran);
        host.Dispose(); // twice is harmless
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
