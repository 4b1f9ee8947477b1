using System;
using System.IO;
using System.Text;

namespace Throng.Desktop.Platform;

/// <summary>
/// A text writer over the console's standard output or error that drops what cannot be written:
/// when the stream behind it refuses a write (a full disk or <c>/dev/full</c>, a terminal that was
/// closed, a pipe whose reader left) everything from then on is dropped instead of ending the
/// run. The log file, a sink of its own, still gets every line. <see cref="Install"/> puts one
/// over each stream before anything is written.
/// </summary>
public sealed class DroppingWriter : TextWriter
{
    private readonly TextWriter _inner;
    private volatile bool _dropping;

    public DroppingWriter(TextWriter inner) => _inner = inner;

    /// <summary>True once a write failed: nothing more is passed on.</summary>
    public bool IsDropping => _dropping;

    public override Encoding Encoding => _inner.Encoding;

    public override IFormatProvider FormatProvider => _inner.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => _inner.NewLine;
        set => _inner.NewLine = value;
    }

    /// <summary>Puts a dropping writer over the process's standard output and error.</summary>
    public static void Install()
    {
        Console.SetOut(new DroppingWriter(Console.Out));
        Console.SetError(new DroppingWriter(Console.Error));
    }

    public override void Write(char value) => Pass(value, static (w, v) => w.Write(v));

    public override void Write(string? value) => Pass(value, static (w, v) => w.Write(v));

    public override void Write(char[] buffer, int index, int count) => Pass((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

    public override void Write(ReadOnlySpan<char> buffer)
    {
        if (_dropping)
            return;
        try
        {
            _inner.Write(buffer);
        }
        catch (IOException)
        {
            _dropping = true;
        }
    }

    public override void WriteLine(string? value) => Pass(value, static (w, v) => w.WriteLine(v));

    public override void WriteLine() => Pass(0, static (w, _) => w.WriteLine());

    public override void Flush() => Pass(0, static (w, _) => w.Flush());

    private void Pass<T>(T value, Action<TextWriter, T> write)
    {
        if (_dropping)
            return;
        try
        {
            write(_inner, value);
        }
        catch (IOException)
        {
            _dropping = true;
        }
    }
}
