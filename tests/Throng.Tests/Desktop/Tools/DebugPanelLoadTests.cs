using Throng.Desktop.Tools;
using Xunit;

namespace Throng.Tests.Desktop.Tools;

/// <summary>The one warning line of a debug panel whose native library does not load names the reason, not every path tried.</summary>
public sealed class DebugPanelLoadTests
{
    [Theory]
    [InlineData("Unable to load shared library 'cimgui' or one of its dependencies. Consider LD_DEBUG: \n/a/libcimgui.so: cannot open shared object file: No such file or directory\n/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.38' not found (required by /b/libcimgui.so)\n/c/cimgui: cannot open shared object file: No such file or directory\n",
        "/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.38' not found (required by /b/libcimgui.so)")]
    [InlineData("Unable to load shared library 'cimgui'.\n/a/cimgui: cannot open shared object file: No such file or directory\n", "Unable to load shared library 'cimgui'.")]
    [InlineData("", "no reason given")]
    public void The_reason_is_the_line_that_says_what_is_missing(string message, string reason) =>
        Assert.Equal(reason, DebugPanel.LoadFailure(message));
}
