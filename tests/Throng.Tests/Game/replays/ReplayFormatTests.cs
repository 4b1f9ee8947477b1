/*
 * Checks that replay files give back what was recorded and refuse anything damaged or foreign.
 * Frames builds a fixed input sequence, Recorded runs it through a ReplayWriter, and ReplayFormat
 * turns the bytes back into a file that ReplayPlayback steps through for AssertSame to compare.
 * One test writes to disk and reads the file while the writer is still open, as after a crash. The
 * damage test parses the whole replay once or more per byte, so a longer frame sequence makes it
 * much slower.
 */
using System.Numerics;
using Throng.Engine.Input;
using Throng.Game.Replays;
using Xunit;

namespace Throng.Tests.Game.Replays;

/// <summary>The replay file: frames back as they went in, whole after every frame, and refused whole when anything is cut or changed.</summary>
public sealed class ReplayFormatTests
{
    /// <summary>
    /// Each call builds new arrays with the same contents, so two headers from here hold equal data
    /// but not the same references.
    /// </summary>
    private static ReplayHeader Header(string version = "1.0+abc", string levels = "levels") => new(version,
        [new ContentPart(".", new byte[32]), new ContentPart(levels, Enumerable.Repeat((byte)7, 32).ToArray())],
        Seed: -5, Level: 2, ScreenWidth: 1280, ScreenHeight: 720, Profile: [1, 2, 3], RemoteConfig: "{\"Level_MaxFoodCount\": 70}",
        RecordedUtc: new DateTime(2027, 1, 3, 23, 0, 0, DateTimeKind.Utc), Player: null, WarmUpFrames: 3600);

    /// <summary>Frames of every kind: idle runs longer than one byte holds, a click within one frame, raw floats, keys, text, stick, focus and size.</summary>
    private static List<ReplayInput> Frames()
    {
        var frames = new List<ReplayInput>();
        var input = new InputState();
        // One InputState serves all the frames, so held keys, buttons and the pointer carry over
        // until something changes them. BeginFrame has to come before the actions and Capture
        // after them, or input would be counted in the wrong frame.
        void Frame(Action<InputState> act, int width = 1280, int height = 720, bool focused = true, bool minimised = false)
        {
            input.BeginFrame();
            act(input);
            var f = new ReplayInput();
            f.Capture(input, width, height, focused, minimised);
            frames.Add(f);
        }
        // A run of 300 is more than the 255 that one byte can count.
        for (var i = 0; i < 300; i++)
            Frame(_ => { });
        Frame(i => { i.PressPointer(new Vector2(640f, 360f)); i.ReleasePointer(new Vector2(640f, 360f)); });
        Frame(i => i.PressPointer(new Vector2(100.25f, 700f)));
        // The Y steps grow with x, so the moves differ from frame to frame and cannot be stored as
        // one repeated step.
        for (var x = 0; x < 40; x++)
            Frame(i => i.MovePointer(new Vector2(100.25f + x * 3, 700f - x * x)));
        // Negative zero equals zero in a float comparison, so only the bit check in AssertSame
        // notices a lost sign.
        Frame(i => i.MovePointer(new Vector2(123.456f, -0f)));
        Frame(i => i.MovePointer(new Vector2(-3e7f, float.MaxValue)));
        Frame(i => i.ReleasePointer(new Vector2(5f, 6f)));
        Frame(i => { i.PressKey(Key.Escape); i.PressKey(Key.W); i.TypeCharacter('é'); i.TypeCharacter('\uffff'); });
        Frame(i => { i.ReleaseKey(Key.Escape); i.PressButton(PadButton.Start); i.SetLeftStick(new Vector2(0.3f, -1f)); });
        Frame(i => i.ReleaseButton(PadButton.Start), width: 1920, height: 1080, focused: false);
        Frame(_ => { }, width: 1920, height: 1080, focused: false, minimised: true);
        // A second idle run, after the size, focus and minimised state have changed, brings the
        // sequence to 479 frames.
        for (var i = 0; i < 130; i++)
            Frame(_ => { }, width: 1920, height: 1080);
        return frames;
    }

    /// <summary>
    /// Without a path the recording is only returned as bytes. The 301 is the WatchFrom value that
    /// the round-trip test expects back, just past the 300 idle frames and the click.
    /// </summary>
    private static byte[] Recorded(List<ReplayInput> frames, string? path = null, ReplayEnd end = ReplayEnd.Frames)
    {
        using var writer = new ReplayWriter(Header(), path);
        foreach (var frame in frames)
            writer.Record(frame);
        return writer.ToArray(end, "frames=1 result=win", 301);
    }

    private static void AssertSame(ReplayInput expected, ReplayInput actual, int frame)
    {
        // The pointers are compared as values first, then the bits of Y, because -0 and 0 count as
        // equal in the first comparison.
        Assert.True(expected.Pointer == actual.Pointer
            && BitConverter.SingleToInt32Bits(expected.Pointer.Position.Y) == BitConverter.SingleToInt32Bits(actual.Pointer.Position.Y), $"frame {frame}: pointer {actual.Pointer}, expected {expected.Pointer}");
        Assert.Equal((expected.HeldKeys, expected.PressedKeys, expected.ReleasedKeys, expected.HeldButtons, expected.PressedButtons, expected.LeftStick),
            (actual.HeldKeys, actual.PressedKeys, actual.ReleasedKeys, actual.HeldButtons, actual.PressedButtons, actual.LeftStick));
        Assert.Equal(expected.Typed.ToString(), actual.Typed.ToString());
        Assert.Equal((expected.ScreenWidth, expected.ScreenHeight, expected.Focused, expected.Minimised), (actual.ScreenWidth, actual.ScreenHeight, actual.Focused, actual.Minimised));
    }

    [Fact]
    public void Every_frame_plays_back_as_it_was_recorded_and_the_header_and_trailer_read_back()
    {
        var frames = Frames();
        var file = ReplayFormat.Parse(Recorded(frames), "x");

        // Record equality compares arrays by reference, so Content and Profile are taken over from
        // the parsed header here and checked by their contents below.
        Assert.Equal(Header() with { Content = file.Header.Content, Profile = file.Header.Profile }, file.Header);
        Assert.True(file.Header.Content.Zip(Header().Content).All(p => p.First.SameAs(p.Second)));
        Assert.Equal([1, 2, 3], file.Header.Profile);
        Assert.Equal((frames.Count, ReplayEnd.Frames, 301, "frames=1 result=win"), (file.FrameCount, file.End, file.WatchFrom, file.Summary));
        var playback = new ReplayPlayback(file);
        for (var i = 0; i < frames.Count; i++)
        {
            Assert.True(playback.Next(out var frame));
            AssertSame(frames[i], frame, i);
        }
        // After the last frame Next returns false and does not throw or repeat a frame.
        Assert.False(playback.Next(out _));
        // Idle frames cost nothing but their runs: the whole file is a few hundred bytes.
        Assert.True(file.FrameBytes.Length < 400, $"{file.FrameBytes.Length} bytes of frames");
    }

    [Fact]
    public void The_file_is_a_whole_replay_of_the_frames_run_after_every_frame_without_an_end()
    {
        var path = Path.Combine(Path.GetTempPath(), $"throng-replay-{Guid.NewGuid():N}.thrreplay");
        try
        {
            var frames = Frames();
            using var writer = new ReplayWriter(Header(), path);
            // The counts stop at telling places: nothing recorded, one frame, inside the first
            // idle run (299), just after the click (301), after the pointer's release (345) and at
            // the end (479).
            foreach (var count in new[] { 0, 1, 299, 301, 345, frames.Count })
            {
                // The writer's own count is also the index of the next frame, so each round
                // continues where the last one stopped.
                while (writer.Frames < count)
                    writer.Record(frames[writer.Frames]);
                // Read as a crash would leave it: no end, every frame so far.
                var file = ReplayFormat.Read(path);
                Assert.Equal((ReplayEnd.Running, count, ""), (file.End, file.FrameCount, file.Summary));
                var playback = new ReplayPlayback(file);
                for (var i = 0; i < count; i++)
                {
                    Assert.True(playback.Next(out var frame));
                    AssertSame(frames[i], frame, i);
                }
            }
            // Finish replaces the Running end and the blank summary that the file carried until
            // now.
            writer.Finish(ReplayEnd.Quit, "frames=9");
            Assert.Equal((ReplayEnd.Quit, "frames=9"), (ReplayFormat.Read(path).End, ReplayFormat.Read(path).Summary));
        }
        finally
        {
            // The writer is declared inside the try block, so it is disposed before this runs and
            // no longer holds the file.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_replay_cut_at_any_byte_or_with_any_byte_changed_is_refused_with_one_message()
    {
        var bytes = Recorded(Frames());
        // Every length from 0 to one byte short of the whole is tried, so a cut in the header, the
        // frames or the trailer must be noticed.
        for (var length = 0; length < bytes.Length; length++)
        {
            var ex = Assert.Throws<ReplayException>(() => ReplayFormat.Parse(bytes[..length], "cut.thrreplay"));
            Assert.Contains("cut.thrreplay", ex.Message, StringComparison.Ordinal);
        }
        for (var at = 0; at < bytes.Length; at++)
        {
            var damaged = (byte[])bytes.Clone();
            // Flipping one bit always changes the byte, and in ASCII letters it only swaps the
            // case, so the damaged text can still look valid. The clone keeps the damage to one
            // byte per round.
            damaged[at] ^= 0x20;
            var ex = Assert.Throws<ReplayException>(() => ReplayFormat.Parse(damaged, "bad.thrreplay"));
            Assert.Contains("bad.thrreplay", ex.Message, StringComparison.Ordinal);
        }
        // The two messages separate a replay that lost its last byte from data that was never a
        // replay.
        Assert.Contains("damaged or cut off", Assert.Throws<ReplayException>(() => ReplayFormat.Parse(bytes[..^1], "r")).Message, StringComparison.Ordinal);
        Assert.Contains("not a Throng replay", Assert.Throws<ReplayException>(() => ReplayFormat.Parse("{}"u8.ToArray(), "r")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_of_another_program_or_other_content_is_refused_naming_what_differs()
    {
        var file = ReplayFormat.Parse(Recorded(Frames()), "old.thrreplay");
        var here = Header().Content;

        // Null means that the replay can be played here: the version and all the content match.
        Assert.Null(file.Incompatibility("1.0+abc", here));
        var version = file.Incompatibility("1.1+def", here);
        Assert.Contains("1.0+abc", version, StringComparison.Ordinal);
        Assert.Contains("1.1+def", version, StringComparison.Ordinal);
        // The first part is unchanged and the second keeps its name with other bytes, so the
        // message must name levels/ alone.
        var levels = file.Incompatibility("1.0+abc", [here[0], new ContentPart("levels", new byte[32])]);
        Assert.Equal("The replay 'old.thrreplay' was recorded with other content: levels/ differs from this game's.", levels);
        // A part that exists only in this game, and not in the recording, also counts as a
        // difference.
        var more = file.Incompatibility("1.0+abc", [.. here, new ContentPart("skins", new byte[32])]);
        Assert.Contains("skins/", more, StringComparison.Ordinal);
    }
}
