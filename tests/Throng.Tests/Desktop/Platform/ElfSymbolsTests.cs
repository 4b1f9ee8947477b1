/*
 * Checks ElfSymbols.Find against the real raylib library, where it must give non-zero values for
 * the names present, and against bytes it must reject.
 */
using System;
using System.IO;
using Throng.Desktop.Platform;
using Xunit;

namespace Throng.Tests.Desktop.Platform;

public sealed class ElfSymbolsTests
{
    [Fact]
    public void The_shipped_raylib_library_lists_the_window_system_functions_the_mouse_listener_calls()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        // A name the library lacks is left out of the result instead of failing the lookup, hence
        // five keys for six names.
        var found = ElfSymbols.Find(File.ReadAllBytes(path), ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetCurrentContext", "glfwGetCursorPos", "noSuchFunction"]);
        Assert.Equal(["InitWindow", "glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1 })]
    public void Bytes_that_are_not_a_64_bit_elf_file_are_refused(byte[] start)
    {
        // Zero padding gives both cases 128 bytes. The second has the ELF magic, but its class
        // byte is 1, meaning 32-bit.
        var bytes = new byte[128];
        start.CopyTo(bytes, 0);
        Assert.Throws<FormatException>(() => ElfSymbols.Find(bytes, ["InitWindow"]));
    }
}
