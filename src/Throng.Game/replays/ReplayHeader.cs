using System;
using System.Collections.Generic;

namespace Throng.Game.Replays;

/// <summary>How a recorded run ended, as its replay's trailer says.</summary>
public enum ReplayEnd : byte
{
    /// <summary>The run had not ended when the file was last written: it is going on, or it crashed or was killed.</summary>
    Running = 0,

    /// <summary>It ran the frames it was asked for.</summary>
    Frames = 1,

    /// <summary>The player quit: Ctrl+Q, the window closed, Ctrl+C.</summary>
    Quit = 2,

    /// <summary>It stopped on an unexpected error.</summary>
    Crash = 3,
}

/// <summary>One top-level folder of the content (files at the root are ".") and the SHA-256 of its files.</summary>
public sealed record ContentPart(string Folder, byte[] Hash)
{
    public bool SameAs(ContentPart other) => Folder == other.Folder && Hash.AsSpan().SequenceEqual(other.Hash);
}

/// <summary>
/// What a replay needs besides its input to play the same match: the program and content it was
/// recorded with (a replay of another plays another game and is refused), the seed, the level an
/// autoplay run was given, the screen at the start, the player's profile as it was loaded, the
/// remote configuration's text (tuning that changes the game), and whether the scripted player
/// played (and which).
/// </summary>
/// <param name="Level">The level index the run was given; null played the profile's.</param>
/// <param name="Profile">The profile record as loaded at the start, in the profile file's format.</param>
/// <param name="RemoteConfig">The text of the data folder's remote configuration; empty without one.</param>
/// <param name="Player">The scripted player's kind ("" for the default); null when a person played.</param>
/// <param name="WarmUpFrames">Frames before the run's summary took its figures of the steady game (so a replay's summary takes them alike).</param>
public sealed record ReplayHeader(
    string ProgramVersion,
    IReadOnlyList<ContentPart> Content,
    int Seed,
    int? Level,
    int ScreenWidth,
    int ScreenHeight,
    byte[] Profile,
    string RemoteConfig,
    DateTime RecordedUtc,
    string? Player,
    int WarmUpFrames)
{
    public bool Scripted => Player != null;
}
