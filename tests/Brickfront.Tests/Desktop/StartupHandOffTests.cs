using System.Runtime.InteropServices;
using System.Text;
using Brickfront.Desktop.Platform;
using Brickfront.Host.Platform;

namespace Brickfront.Tests.Desktop;

/// <summary>Start-up work done on worker threads and taken over by the main thread.</summary>
public class StartupHandOffTests
{
    [Fact]
    public async Task The_first_network_answer_is_the_one_asked_for_ahead_and_is_waited_for()
    {
        // The opposite of what the system says now, so only the answer handed over can give it.
        var ahead = !DesktopApp.AskReachable();
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var app = new DesktopApp(() => { }, _ => { }, firstAnswer: answer.Task);

        var read = Task.Run(() => app.NetworkReachable);
        answer.SetResult(ahead);

        Assert.Equal(ahead, await read);
        Assert.Equal(ahead, app.NetworkReachable); // kept, as an answer of the system's would be
    }

    [Fact]
    public async Task Lines_said_while_the_engine_is_built_come_after_the_windows_own_and_in_their_order()
    {
        var log = new List<string>();
        var held = new HeldLines(log.Add);
        await Task.Run(() =>
        {
            held.Say("maker settings ignored");
            held.Say("the run starts at the main menu");
        }, TestContext.Current.CancellationToken);
        log.Add("graphics: up");
        held.Release();
        held.Say("a later warning");
        held.Release(); // a second release changes nothing

        Assert.Equal(["graphics: up", "maker settings ignored", "the run starts at the main menu", "a later warning"], log);
    }

    [DllImport("libc", EntryPoint = "write")]
    private static extern nint NativeWrite(int fd, byte[] bytes, nint count);

    private static void SayNatively(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        NativeWrite(2, bytes, bytes.Length);
    }

    [Fact]
    public async Task Captures_of_native_messages_on_two_threads_run_one_after_the_other_and_each_keeps_its_own()
    {
        if (OperatingSystem.IsWindows()) return; // nothing is captured there
        string? second = null;
        Task? other = null;
        using var asking = new ManualResetEventSlim();
        var first = NativeErrors.Capture(() =>
        {
            // Another thread asks for a capture while this one lasts: it waits, and its words are not mixed in here.
            other = Task.Run(() =>
            {
                asking.Set();
                second = NativeErrors.Capture(() => SayNatively("from the second"));
            });
            asking.Wait();
            SayNatively("from the first");
        });
        await other!;

        Assert.Equal("from the first", first);
        Assert.Equal("from the second", second);
    }
}
