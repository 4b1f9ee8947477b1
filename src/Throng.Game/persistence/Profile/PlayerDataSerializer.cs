using System;
using System.Collections.Generic;
using System.Formats.Nrbf;
using System.Globalization;
using System.IO;
using System.Numerics;
using Data.Levels;

namespace Profile;

/// <summary>
/// The profile file codec. Writes a <see cref="PlayerData"/> as one .NET Remoting Binary Format
/// stream with the game's own <see cref="NrbfWriter"/>, and reads it back with
/// <see cref="NrbfDecoder"/>, which parses records without loading any type the file names.
/// <para>
/// Stream layout: header (root id 1), library 2 = <see cref="LibraryName"/>, the root class record
/// <see cref="PlayerDataClassName"/> with its members in declaration order (strings as string
/// records, the list and the statistics block as references), then the referenced objects in the
/// order they were referred to: the list (a runtime class record
/// <see cref="TrackListClassName"/> with _items, _size, _version), the statistics block
/// <see cref="MatchStatsClassName"/>, and the list's array of <see cref="TrackClassName"/> struct
/// records (the first with its member types, the others by id), then the end record.
/// </para>
/// <para>
/// Reading maps records to the classes by hand and treats the file as untrusted: the size and the
/// list's counts are bounded before anything is allocated for them, and a stream that is not a
/// profile throws (<see cref="PlayerDataStore"/> turns that into the load warning). A value that
/// is merely out of range, as an older build could write it (a negative balance, a text longer
/// than <see cref="MaxTextLength"/>, a score that is not a number), is pulled to the nearest
/// valid value and described in the caller's list of corrections instead: the rest of the
/// progress is kept. Writing refuses only what reading would refuse, so whatever is written
/// reads back. Stateless and thread-safe.
/// </para>
/// </summary>
public sealed class PlayerDataSerializer
{
    public const string LibraryName = "Throng.Game";
    public const string PlayerDataClassName = "Profile.PlayerData";
    public const string MatchStatsClassName = "Profile.MatchStatsData";
    public const string TrackClassName = "Data.Levels.LevelTrackData";
    public const string TrackListClassName = "System.Collections.Generic.List`1[[" + TrackClassName + ", " + LibraryName + "]]";

    /// <summary>Larger files are refused unread. A profile with thousands of level entries is a few hundred kilobytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Longest text a profile may hold (names and ids are a few dozen characters).</summary>
    public const int MaxTextLength = 4096;

    /// <summary>Most level entries a profile may hold.</summary>
    public const int MaxTrackCount = 100_000;

    internal const int LibraryId = 2;

    private static readonly NrbfMember[] _playerDataMembers =
    [
        NrbfMember.Text(nameof(PlayerData.Name)),
        NrbfMember.Of(nameof(PlayerData.VisualLevelIndex), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(PlayerData.CurrentLevelIndex), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(PlayerData.CurrentLevelIsRandom), NrbfPrimitiveType.Boolean),
        NrbfMember.SystemClass(nameof(PlayerData.LevelTrackDatas), TrackListClassName),
        NrbfMember.Text(nameof(PlayerData.CurrentThemeId)),
        NrbfMember.Of(nameof(PlayerData.LeftLevelsToChangeTheme), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(PlayerData.SoftCurrency), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(PlayerData.RateUsDeniedCompletely), NrbfPrimitiveType.Boolean),
        NrbfMember.Of(nameof(PlayerData.RateUsFirstCancel), NrbfPrimitiveType.Boolean),
        NrbfMember.Of(nameof(PlayerData.RateUsSecondCancel), NrbfPrimitiveType.Boolean),
        NrbfMember.Of(nameof(PlayerData.RateUsSessionPlays), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(PlayerData.LastCancelTime), NrbfPrimitiveType.Int64),
        NrbfMember.Of(nameof(PlayerData.HasNoAds), NrbfPrimitiveType.Boolean),
        NrbfMember.Of(nameof(PlayerData.TotalSessionsPlayed), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(PlayerData.SoundDisabled), NrbfPrimitiveType.Boolean),
        NrbfMember.Of(nameof(PlayerData.VibrationDisabled), NrbfPrimitiveType.Boolean),
        NrbfMember.Class(nameof(PlayerData.MatchStatsData), MatchStatsClassName, LibraryId),
        NrbfMember.Of(nameof(PlayerData.ShouldStartBigger), NrbfPrimitiveType.Boolean),
        NrbfMember.Of(nameof(PlayerData.Version), NrbfPrimitiveType.Int32),
    ];

    private static readonly NrbfMember[] _statsMembers =
    [
        NrbfMember.Of(nameof(MatchStatsData.CurrentScore), NrbfPrimitiveType.Single),
        NrbfMember.Of(nameof(MatchStatsData.BestScore), NrbfPrimitiveType.Single),
        NrbfMember.Of(nameof(MatchStatsData.OpponentsEaten), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(MatchStatsData.BestOpponentsEaten), NrbfPrimitiveType.Int32),
        NrbfMember.Of(nameof(MatchStatsData.CurrentLeaderboardTime), NrbfPrimitiveType.Single),
        NrbfMember.Of(nameof(MatchStatsData.BestLeaderboardTime), NrbfPrimitiveType.Single),
        NrbfMember.Of(nameof(MatchStatsData.TotalScore), NrbfPrimitiveType.Int64),
        NrbfMember.Of(nameof(MatchStatsData.TotalCrowdsConsumed), NrbfPrimitiveType.Int64),
        NrbfMember.Of(nameof(MatchStatsData.TotalTopFiveTime), NrbfPrimitiveType.Single),
        NrbfMember.Of(nameof(MatchStatsData.TotalTopOneTime), NrbfPrimitiveType.Single),
        NrbfMember.Of(nameof(MatchStatsData.TotalAccelerationCount), NrbfPrimitiveType.Int64),
        NrbfMember.Of(nameof(MatchStatsData.TotalReviveCount), NrbfPrimitiveType.Int64),
        NrbfMember.Of(nameof(MatchStatsData.TotalStartBiggerCount), NrbfPrimitiveType.Int64),
    ];

    private static readonly NrbfMember[] _listMembers =
    [
        NrbfMember.Class("_items", TrackClassName + "[]", LibraryId),
        NrbfMember.Of("_size", NrbfPrimitiveType.Int32),
        NrbfMember.Of("_version", NrbfPrimitiveType.Int32),
    ];

    private static readonly NrbfMember[] _trackMembers =
    [
        NrbfMember.Text(nameof(LevelTrackData.LevelId)),
        NrbfMember.Of(nameof(LevelTrackData.PassageCount), NrbfPrimitiveType.Int32),
    ];

    private static readonly PayloadOptions _decodeOptions = new() { UndoTruncatedTypeNames = false };

    public PlayerDataSerializer(ColorSerializationSurrogate colorSurrogate)
    {
        ArgumentNullException.ThrowIfNull(colorSurrogate);
        ColorSurrogate = colorSurrogate;
    }

    /// <summary>
    /// Where <see cref="SerializeWithinLimits"/> writes: one for each writer of a file, reused save
    /// after save, so saving takes no new memory once the buffer has grown to the profile's size.
    /// </summary>
    public sealed class SaveBuffer
    {
        internal MemoryStream Stream { get; } = new();

        internal NrbfWriter Writer { get; }

        public SaveBuffer() => Writer = new NrbfWriter(Stream);
    }

    /// <summary>The form of engine colours inside the stream.</summary>
    public ColorSerializationSurrogate ColorSurrogate { get; }

    public byte[] Serialize(PlayerData data)
    {
        using var buffer = new MemoryStream();
        Serialize(buffer, data);
        return buffer.ToArray();
    }

    /// <exception cref="InvalidDataException">The record holds more level entries than a profile may, or would make a file larger than one may be.</exception>
    public void Serialize(Stream stream, PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var w = new NrbfWriter(stream);
        Write(w, stream, data);
    }

    /// <summary>Writes <paramref name="data"/> through <paramref name="w"/>, whose output is <paramref name="stream"/>, from id 1 on.</summary>
    private static void Write(NrbfWriter w, Stream stream, PlayerData data)
    {
        if (data.LevelTrackDatas?.Count > MaxTrackCount)
            throw new InvalidDataException($"the profile holds {data.LevelTrackDatas.Count} level entries, more than {MaxTrackCount}");
        var start = stream.CanSeek ? stream.Position : 0L;
        var rootId = w.NextId();
        w.Header(rootId);
        var libraryId = w.NextId();
        if (libraryId != LibraryId)
            throw new InvalidOperationException("The library must take the id the member types declare.");
        w.Library(libraryId, LibraryName);

        w.ClassWithMembersAndTypes(rootId, PlayerDataClassName, _playerDataMembers, LibraryId);
        w.StringOrNull(data.Name);
        w.Int32(data.VisualLevelIndex);
        w.Int32(data.CurrentLevelIndex);
        w.Boolean(data.CurrentLevelIsRandom);
        var listId = ReferenceOrNull(w, data.LevelTrackDatas);
        w.StringOrNull(data.CurrentThemeId);
        w.Int32(data.LeftLevelsToChangeTheme);
        w.Int32(data.SoftCurrency);
        w.Boolean(data.RateUsDeniedCompletely);
        w.Boolean(data.RateUsFirstCancel);
        w.Boolean(data.RateUsSecondCancel);
        w.Int32(data.RateUsSessionPlays);
        w.Int64(data.LastCancelTime);
        w.Boolean(data.HasNoAds);
        w.Int32(data.TotalSessionsPlayed);
        w.Boolean(data.SoundDisabled);
        w.Boolean(data.VibrationDisabled);
        var statsId = ReferenceOrNull(w, data.MatchStatsData);
        w.Boolean(data.ShouldStartBigger);
        w.Int32(data.Version);

        var itemsId = 0;
        if (data.LevelTrackDatas != null)
        {
            w.SystemClassWithMembersAndTypes(listId, TrackListClassName, _listMembers);
            itemsId = w.NextId();
            w.Reference(itemsId);
            w.Int32(data.LevelTrackDatas.Count);
            w.Int32(0); // _version: the list's modification counter, meaningless on disk
        }
        if (data.MatchStatsData != null)
            WriteStats(w, statsId, data.MatchStatsData);
        if (data.LevelTrackDatas != null)
            WriteTracks(w, itemsId, data.LevelTrackDatas);
        w.End();
        if (stream.CanSeek && stream.Position - start > MaxFileBytes)
            throw new InvalidDataException($"the profile would be {stream.Position - start} bytes, more than {MaxFileBytes}");
    }

    /// <summary>
    /// Serialises <paramref name="data"/> after bringing it within the limits the reader takes, so
    /// a record that grew past them (one more level entry than a profile may hold, a file that
    /// would be too large) is still saved: texts longer than <see cref="MaxTextLength"/> are cut
    /// as the reader cuts them, and the oldest level entries (the first of the list) give way
    /// until at most <see cref="MaxTrackCount"/> remain and the file fits <see cref="MaxFileBytes"/>.
    /// The record itself is changed, so memory holds what the file holds; each change is
    /// described in <paramref name="changes"/>.
    /// </summary>
    /// <remarks>The bytes live in <paramref name="into"/>, which the next call with it writes over.</remarks>
    public ReadOnlySpan<byte> SerializeWithinLimits(PlayerData data, List<string> changes, SaveBuffer into)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(changes);
        data.Name = CutText(data.Name, nameof(PlayerData.Name), changes);
        data.CurrentThemeId = CutText(data.CurrentThemeId, nameof(PlayerData.CurrentThemeId), changes);
        var tracks = data.LevelTrackDatas;
        if (tracks != null)
        {
            var cut = 0;
            for (var i = 0; i < tracks.Count; i++)
            {
                if (tracks[i].LevelId is { Length: > MaxTextLength } id)
                {
                    tracks[i] = tracks[i] with { LevelId = CutText(id) };
                    cut++;
                }
            }
            if (cut > 0)
                changes.Add($"{cut} level id(s) longer than {MaxTextLength} characters are cut to that length");
            if (tracks.Count > MaxTrackCount)
                DropOldest(tracks, tracks.Count - MaxTrackCount, $"the profile holds {tracks.Count} level entries, more than {MaxTrackCount}", changes);
            // Far too large (entries sharing one long id, as a stream may have them): the estimate
            // sheds most of it before anything is written, the exact size below the rest.
            long estimate = 0;
            foreach (var t in tracks)
                estimate += EntryBytes(t);
            if (estimate > 2L * MaxFileBytes)
            {
                var drop = 0;
                for (var left = estimate; drop < tracks.Count && left > MaxFileBytes; drop++)
                    left -= EntryBytes(tracks[drop]);
                DropOldest(tracks, drop, $"the profile would be some {estimate} bytes, more than {MaxFileBytes}", changes);
            }
        }
        ArgumentNullException.ThrowIfNull(into);
        var buffer = into.Stream;
        var writer = into.Writer;
        while (true)
        {
            buffer.SetLength(0);
            writer.Restart();
            try
            {
                Write(writer, buffer, data);
                return new ReadOnlySpan<byte>(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (InvalidDataException) when (tracks is { Count: > 0 } && buffer.Length > MaxFileBytes)
            {
                // Too large: the oldest entries that make up the excess give way, and it is written again.
                var excess = buffer.Length - MaxFileBytes;
                var drop = 0;
                for (long freed = 0; freed < excess && drop < tracks.Count; drop++)
                    freed += EntryBytes(tracks[drop]);
                DropOldest(tracks, drop, $"the profile would be {buffer.Length} bytes, more than {MaxFileBytes}", changes);
            }
        }
    }

    /// <summary>
    /// Decodes a profile stream; throws on anything that is not a well-formed profile. Values out
    /// of range are pulled into it, each described in <paramref name="corrections"/> when given
    /// ("SoftCurrency is -5; using 0").
    /// </summary>
    public PlayerData Deserialize(byte[] bytes, List<string>? corrections = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"the profile is {bytes.Length} bytes, more than {MaxFileBytes}");
        using var stream = new MemoryStream(bytes, writable: false);
        var root = NrbfDecoder.Decode(stream, _decodeOptions, leaveOpen: true);
        if (root is not ClassRecord record || !IsClass(record, PlayerDataClassName))
            throw new InvalidDataException($"the stream holds {root.TypeName.FullName}, not {PlayerDataClassName}");
        return new Reading(corrections).Read(record);
    }

    private static void DropOldest(List<LevelTrackData> tracks, int count, string why, List<string> changes)
    {
        tracks.RemoveRange(0, count);
        changes.Add($"{why}; the {count} oldest give way");
    }

    /// <summary>Bytes one level entry takes in the stream at most: its record (by id), its id text and its count.</summary>
    private static long EntryBytes(LevelTrackData track) =>
        9 + (track.LevelId == null ? 1 : 5 + 5 + (long)System.Text.Encoding.UTF8.GetByteCount(track.LevelId)) + 4;

    private static string? CutText(string? text, string member, List<string> changes)
    {
        if (text is not { Length: > MaxTextLength })
            return text;
        changes.Add($"{member} is {text.Length} characters long; using its first {CutText(text).Length}");
        return CutText(text);
    }

    /// <summary>The first <see cref="MaxTextLength"/> characters (never through a surrogate pair), as the reader cuts a text.</summary>
    internal static string CutText(string text) =>
        text.Length <= MaxTextLength ? text : text[..(char.IsHighSurrogate(text[MaxTextLength - 1]) ? MaxTextLength - 1 : MaxTextLength)];

    internal static bool IsClass(SerializationRecord record, string fullName) =>
        string.Equals(record.TypeName.FullName, fullName, StringComparison.Ordinal);

    internal static ClassRecord Require(ClassRecord record, string member) =>
        record.HasMember(member) ? record : throw new InvalidDataException($"{record.TypeName.FullName} has no member {member}");

    private static int ReferenceOrNull(NrbfWriter w, object? value)
    {
        if (value == null)
        {
            w.Null();
            return 0;
        }
        var id = w.NextId();
        w.Reference(id);
        return id;
    }

    private static void WriteStats(NrbfWriter w, int id, MatchStatsData s)
    {
        w.ClassWithMembersAndTypes(id, MatchStatsClassName, _statsMembers, LibraryId);
        w.Single(s.CurrentScore);
        w.Single(s.BestScore);
        w.Int32(s.OpponentsEaten);
        w.Int32(s.BestOpponentsEaten);
        w.Single(s.CurrentLeaderboardTime);
        w.Single(s.BestLeaderboardTime);
        w.Int64(s.TotalScore);
        w.Int64(s.TotalCrowdsConsumed);
        w.Single(s.TotalTopFiveTime);
        w.Single(s.TotalTopOneTime);
        w.Int64(s.TotalAccelerationCount);
        w.Int64(s.TotalReviveCount);
        w.Int64(s.TotalStartBiggerCount);
    }

    private static void WriteTracks(NrbfWriter w, int id, List<LevelTrackData> tracks)
    {
        w.ClassArray(id, tracks.Count, TrackClassName, LibraryId);
        var metadataId = 0;
        foreach (var t in tracks)
        {
            var elementId = w.NextId();
            if (metadataId == 0)
            {
                metadataId = elementId;
                w.ClassWithMembersAndTypes(elementId, TrackClassName, _trackMembers, LibraryId);
            }
            else
            {
                w.ClassWithId(elementId, metadataId);
            }
            w.StringOrNull(t.LevelId);
            w.Int32(t.PassageCount);
        }
    }

    /// <summary>One decoding: reads the records and notes every value it had to pull into range.</summary>
    private readonly struct Reading(List<string>? corrections)
    {
        public PlayerData Read(ClassRecord r) => new()
        {
            Name = Text(r, nameof(PlayerData.Name)),
            VisualLevelIndex = Count(r, nameof(PlayerData.VisualLevelIndex)),
            CurrentLevelIndex = Count(r, nameof(PlayerData.CurrentLevelIndex)),
            CurrentLevelIsRandom = Flag(r, nameof(PlayerData.CurrentLevelIsRandom)),
            LevelTrackDatas = Tracks(r),
            CurrentThemeId = Text(r, nameof(PlayerData.CurrentThemeId)),
            // Counts down to 0 and is then reset, so any value is one the theme rotation recovers from.
            LeftLevelsToChangeTheme = Require(r, nameof(PlayerData.LeftLevelsToChangeTheme)).GetInt32(nameof(PlayerData.LeftLevelsToChangeTheme)),
            SoftCurrency = Count(r, nameof(PlayerData.SoftCurrency)),
            RateUsDeniedCompletely = Flag(r, nameof(PlayerData.RateUsDeniedCompletely)),
            RateUsFirstCancel = Flag(r, nameof(PlayerData.RateUsFirstCancel)),
            RateUsSecondCancel = Flag(r, nameof(PlayerData.RateUsSecondCancel)),
            RateUsSessionPlays = Count(r, nameof(PlayerData.RateUsSessionPlays)),
            LastCancelTime = Require(r, nameof(PlayerData.LastCancelTime)).GetInt64(nameof(PlayerData.LastCancelTime)),
            HasNoAds = Flag(r, nameof(PlayerData.HasNoAds)),
            TotalSessionsPlayed = Count(r, nameof(PlayerData.TotalSessionsPlayed)),
            SoundDisabled = Flag(r, nameof(PlayerData.SoundDisabled)),
            VibrationDisabled = Flag(r, nameof(PlayerData.VibrationDisabled)),
            MatchStatsData = Stats(r),
            ShouldStartBigger = Flag(r, nameof(PlayerData.ShouldStartBigger)),
            // Any version is accepted here; the profile upgrades it after loading.
            Version = Require(r, nameof(PlayerData.Version)).GetInt32(nameof(PlayerData.Version)),
        };

        private MatchStatsData? Stats(ClassRecord r)
        {
            var s = Require(r, nameof(PlayerData.MatchStatsData)).GetClassRecord(nameof(PlayerData.MatchStatsData));
            if (s == null)
                return null;
            if (!IsClass(s, MatchStatsClassName))
                throw new InvalidDataException($"{nameof(PlayerData.MatchStatsData)} holds {s.TypeName.FullName}");
            const string at = nameof(PlayerData.MatchStatsData) + ".";
            return new MatchStatsData
            {
                CurrentScore = Amount(s, nameof(MatchStatsData.CurrentScore), at),
                BestScore = Amount(s, nameof(MatchStatsData.BestScore), at),
                OpponentsEaten = Count(s, nameof(MatchStatsData.OpponentsEaten), at),
                BestOpponentsEaten = Count(s, nameof(MatchStatsData.BestOpponentsEaten), at),
                CurrentLeaderboardTime = Amount(s, nameof(MatchStatsData.CurrentLeaderboardTime), at),
                BestLeaderboardTime = Amount(s, nameof(MatchStatsData.BestLeaderboardTime), at),
                TotalScore = LongCount(s, nameof(MatchStatsData.TotalScore), at),
                TotalCrowdsConsumed = LongCount(s, nameof(MatchStatsData.TotalCrowdsConsumed), at),
                TotalTopFiveTime = Amount(s, nameof(MatchStatsData.TotalTopFiveTime), at),
                TotalTopOneTime = Amount(s, nameof(MatchStatsData.TotalTopOneTime), at),
                TotalAccelerationCount = LongCount(s, nameof(MatchStatsData.TotalAccelerationCount), at),
                TotalReviveCount = LongCount(s, nameof(MatchStatsData.TotalReviveCount), at),
                TotalStartBiggerCount = LongCount(s, nameof(MatchStatsData.TotalStartBiggerCount), at),
            };
        }

        private List<LevelTrackData>? Tracks(ClassRecord r)
        {
            var list = Require(r, nameof(PlayerData.LevelTrackDatas)).GetClassRecord(nameof(PlayerData.LevelTrackDatas));
            if (list == null)
                return null;
            if (!IsTrackList(list.TypeName))
                throw new InvalidDataException($"{nameof(PlayerData.LevelTrackDatas)} holds {list.TypeName.FullName}");
            var size = Require(list, "_size").GetInt32("_size");
            if (Require(list, "_items").GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items)
                throw new InvalidDataException("the level list has no array of records");
            // The counts come first: the array is only materialised once its length is known to be sane.
            if (items.Length > MaxTrackCount || size < 0 || size > items.Length)
                throw new InvalidDataException($"the level list holds {size} of {items.Length} entries (at most {MaxTrackCount})");
            var elements = items.GetArray(allowNulls: false);
            var tracks = new List<LevelTrackData>(size);
            for (var i = 0; i < size; i++)
            {
                if (elements[i] is not ClassRecord e || !IsClass(e, TrackClassName))
                    throw new InvalidDataException($"level entry {i} is not a {TrackClassName}");
                var at = $"{nameof(PlayerData.LevelTrackDatas)}[{i}].";
                tracks.Add(new LevelTrackData(Text(e, nameof(LevelTrackData.LevelId), at), Count(e, nameof(LevelTrackData.PassageCount), at)));
            }
            return tracks;
        }

        /// <summary>A text of at most <see cref="MaxTextLength"/> characters: a longer one is cut there (never through a surrogate pair).</summary>
        private string? Text(ClassRecord r, string member, string at = "")
        {
            var s = Require(r, member).GetString(member);
            if (s == null || s.Length <= MaxTextLength)
                return s;
            var cut = CutText(s);
            Note($"{at}{member} is {s.Length} characters long; using its first {cut.Length}");
            return cut;
        }

        private static bool Flag(ClassRecord r, string member) => Require(r, member).GetBoolean(member);

        /// <summary>A count: a negative one becomes 0.</summary>
        private int Count(ClassRecord r, string member, string at = "") => NotBelowZero(Require(r, member).GetInt32(member), member, at);

        private long LongCount(ClassRecord r, string member, string at = "") => NotBelowZero(Require(r, member).GetInt64(member), member, at);

        private T NotBelowZero<T>(T v, string member, string at)
            where T : INumber<T>
        {
            if (v >= T.Zero)
                return v;
            Note(string.Create(CultureInfo.InvariantCulture, $"{at}{member} is {v}; using 0"));
            return T.Zero;
        }

        /// <summary>An amount (a score, a time): not below 0, finite; what is not a number becomes 0.</summary>
        private float Amount(ClassRecord r, string member, string at = "")
        {
            var v = Require(r, member).GetSingle(member);
            if (float.IsFinite(v) && v >= 0f)
                return v;
            var used = float.IsPositiveInfinity(v) ? float.MaxValue : 0f;
            Note(string.Create(CultureInfo.InvariantCulture, $"{at}{member} is {v}; using {used}"));
            return used;
        }

        private void Note(string correction) => corrections?.Add(correction);
    }

    private static bool IsTrackList(System.Reflection.Metadata.TypeName type)
    {
        if (!type.IsConstructedGenericType)
            return false;
        var args = type.GetGenericArguments();
        return string.Equals(type.GetGenericTypeDefinition().FullName, "System.Collections.Generic.List`1", StringComparison.Ordinal)
            && args.Length == 1
            && string.Equals(args[0].FullName, TrackClassName, StringComparison.Ordinal);
    }
}
