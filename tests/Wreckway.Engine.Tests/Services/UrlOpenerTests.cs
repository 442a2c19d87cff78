/*
 * Checks which program UrlOpener picks for an address and which addresses it refuses, without
 * starting anything. UrlOpener takes its process starter and platform from outside, so the
 * recorder replaces the system and the cases for all three platforms run on one machine. Open
 * returns true once the starter has accepted the start info, and false when the address is refused
 * or the starter throws.
 */
using System.ComponentModel;
using System.Diagnostics;
using Wreckway.Engine.Services;

namespace Wreckway.Engine.Tests.Services;

public class UrlOpenerTests
{
    private sealed class Recorder : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = [];
        public Exception? Failure;

        public void Start(ProcessStartInfo info)
        {
            // Throws before recording, as a real start does when the program is missing.
            if (Failure != null)
                throw Failure;
            Started.Add(info);
        }
    }

    [Theory]
    [InlineData(UrlOpener.Platform.Linux, "xdg-open", new string[0])]
    [InlineData(UrlOpener.Platform.MacOs, "open", new string[0])]
    [InlineData(UrlOpener.Platform.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void The_address_goes_to_the_systems_opener_as_one_argument_of_its_own_with_no_shell(UrlOpener.Platform platform, string program, string[] before)
    {
        // Characters a shell would act on stay inside the one argument.
        string[] addresses = ["https://wreckway.test/privacy", "https://x.test/p?a=1&b=$(reboot)|;`id`'\"", "file:///tmp/privacy.html"];
        foreach (var address in addresses)
        {
            var starter = new Recorder();
            Assert.True(new UrlOpener(starter, platform).Open(address));
            var info = Assert.Single(starter.Started);
            Assert.Equal(program, info.FileName);
            // On Windows the list is the handler entry followed by the address; on the others it
            // is the address alone.
            Assert.Equal([.. before, address], info.ArgumentList);
            // .NET refuses to start a process with both Arguments and ArgumentList filled, so the
            // single string must stay empty.
            Assert.Equal("", info.Arguments);
            Assert.False(info.UseShellExecute);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://x.test/file")]
    [InlineData("https://x.test/a b")]
    [InlineData("https://x.test/\n--new-window")]
    [InlineData("relative/page.html")]
    [InlineData("file:///usr/bin/xterm")]
    public void Anything_but_an_absolute_web_or_file_address_is_refused_without_starting_a_program(string address)
    {
        var starter = new Recorder();
        // The scheme alone does not decide: a file address for a program is refused, while the
        // HTML page above is opened.
        Assert.False(new UrlOpener(starter, UrlOpener.Platform.Linux).Open(address));
        Assert.Empty(starter.Started);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_reported_not_thrown()
    {
        var starter = new Recorder { Failure = new Win32Exception(2, "No such file or directory") };
        Assert.False(new UrlOpener(starter, UrlOpener.Platform.Linux).Open("https://x.test/"));
    }
}
