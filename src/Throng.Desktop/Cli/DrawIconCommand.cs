/*
 * Paints the application icon into memory, encodes it as PNG and only then writes the file, so a
 * failed encoding leaves the disk untouched. Create declares the subcommand and checks the size
 * during parsing; its action passes the values and the invocation's writers to Run, which turns a
 * failed encoding or write into a message and ExitCodes.Failure.
 */
using System;
using System.CommandLine;
using System.Globalization;
using System.IO;
using Raylib_cs;
using Throng.Desktop.Hosting;
using Throng.Desktop.Platform;
using Throng.Engine.Platform;
using Image = Raylib_cs.Image;
using VectorIconRaster = Throng.Engine.UI.VectorIconRaster;
using UI.Artwork;

namespace Throng.Desktop.Cli;

/// <summary>
/// <c>draw-icon FILE [--size N]</c>: paints the program's icon (<see cref="GameIcons.Application"/>)
/// on the CPU and saves it as a PNG, for the desktop entry and the application bundle that
/// release.sh packs. Needs no window.
/// </summary>
internal static class DrawIconCommand
{
    public const int DefaultSize = 256;

    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The PNG file to write (its folder is created)." };
        var size = new Option<int>("--size")
        {
            Description = "Width and height in pixels (16 to 1024).",
            HelpName = "N",
            DefaultValueFactory = _ => DefaultSize,
        };
        // Both limits are included. Run does not repeat this check, so the range holds only for
        // calls that come through the parser.
        size.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<int>();
            if (value < 16 || value > 1024)
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"--size must be from 16 to 1024, not {value}."));
        });
        var command = new Command("draw-icon", "Save the program's icon as a PNG file.") { file, size };
        command.SetAction(r => Run(r.GetValue(file)!, r.GetValue(size), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static unsafe int Run(string path, int size, TextWriter output, TextWriter error)
    {
        var full = Path.GetFullPath(path);
        var pixels = VectorIconRaster.Render(GameIcons.Application, size);
        byte[]? png;
        // The array is pinned because the image holds a bare pointer to it, which is valid only
        // inside this statement. The format means four bytes a pixel, so a size of 256 needs
        // 262,144 bytes.
        fixed (byte* data = pixels)
            png = PngEncoding.Encode(new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (png == null)
        {
            error.WriteLine("draw-icon: the icon could not be encoded as PNG.");
            return ExitCodes.Failure;
        }
        try
        {
            SafeFile.WriteAll(full, png);
        }
        catch (Exception ex) when (SafeFile.IsWriteFailure(ex))
        {
            error.WriteLine($"draw-icon: '{full}' cannot be written ({ex.Message}).");
            return ExitCodes.Failure;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Icon: {size}x{size} saved to {full}."));
        return ExitCodes.Success;
    }
}
