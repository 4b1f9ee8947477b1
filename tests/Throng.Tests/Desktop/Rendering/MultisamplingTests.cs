using Throng.Desktop.Rendering;
using Xunit;

namespace Throng.Tests.Desktop.Rendering;

public sealed class MultisamplingTests
{
    [Theory]
    [InlineData(null, "llvmpipe (LLVM 15.0.6, 256 bits)", true, false)] // on a display not known to be software
    [InlineData(null, "softpipe", true, false)]
    [InlineData(null, "Google SwiftShader", true, false)]
    [InlineData(null, "Microsoft Basic Render Driver", true, false)]
    [InlineData(null, "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", true, true)]
    [InlineData(null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true, true)]
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData(false, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    public void Multisampling_is_on_on_a_gpu_off_in_software_and_as_the_command_line_says(bool? option, string renderer, bool requested, bool wanted)
    {
        Assert.Equal(requested, Multisampling.Requested(option, softwareDisplay: false));
        Assert.Equal(wanted, Multisampling.Requested(option, softwareDisplay: false) && Multisampling.Wanted(option, renderer));
    }

    /// <summary>On a display known to draw OpenGL in software the window asks for no multisampled screen, unless the command line wants one.</summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_software_display_is_asked_for_a_multisampled_screen_only_when_the_command_line_says_so(bool? option, bool requested) =>
        Assert.Equal(requested, Multisampling.Requested(option, softwareDisplay: true));
}
