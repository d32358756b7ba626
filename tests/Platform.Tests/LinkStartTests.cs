using Platform.Core;
using Platform.Services;

namespace Platform.Tests;

public class LinkStartTests
{
    private const string Tricky = "https://example.com/a b?x=1&y='2';echo $HOME \"q\"&calc.exe|x";

    // system, url, handler; the program (null: nothing started), the shell's association used,
    // and the one argument (null: none, the URL is the program).
    public static TheoryData<DesktopSystem, string, string?, string?, bool, string?> Cases => new()
    {
        { DesktopSystem.Linux, Tricky, null, "xdg-open", false, Tricky },
        { DesktopSystem.Linux, "market://details?id=a;b", null, "xdg-open", false, "market://details?id=a;b" },
        { DesktopSystem.MacOS, Tricky, null, "open", false, Tricky },
        { DesktopSystem.MacOS, "market://details?id=a", null, "open", false, "market://details?id=a" },
        { DesktopSystem.Windows, Tricky, null, Tricky, true, null },
        { DesktopSystem.Windows, "HTTPS://example.com/", null, "HTTPS://example.com/", true, null },
        // What the shell would run or open as a file, never handed to it.
        { DesktopSystem.Windows, "market://details?id=a", null, null, false, null },
        { DesktopSystem.Windows, "http://example.com/", null, null, false, null },
        { DesktopSystem.Windows, "file:///C:/Windows/System32/calc.exe", null, null, false, null },
        { DesktopSystem.Windows, @"C:\Windows\System32\calc.exe", null, null, false, null },
        { DesktopSystem.Windows, "https:calc.exe", null, null, false, null },
        { DesktopSystem.Windows, @"https:\\example.com\calc.exe", null, null, false, null },
        // A named handler takes the URL as its one argument wherever it runs.
        { DesktopSystem.Windows, "market://details?id=a", "handler.exe", "handler.exe", false, "market://details?id=a" },
        { DesktopSystem.Linux, Tricky, "/opt/h", "/opt/h", false, Tricky },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_opens_a_link_with_its_own_handler_and_no_shell_command_line(
        DesktopSystem system, string url, string? handler, string? program, bool association, string? argument)
    {
        var start = LinkStart.For(system, url, handler);
        if (program is null)
        {
            Assert.Null(start);
            return;
        }
        Assert.NotNull(start);
        Assert.Equal(program, start.FileName);
        Assert.Equal(association, start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        Assert.Equal(argument is null ? [] : new[] { argument }, start.ArgumentList);
    }
}
