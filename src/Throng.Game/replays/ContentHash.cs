using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Throng.Game.Replays;

/// <summary>The content folder's fingerprint: one SHA-256 per top-level folder, over every file's relative path, length and bytes.</summary>
public static class ContentHash
{
    /// <summary>The parts in ordinal order of their folders; files at the root make the part ".".</summary>
    public static IReadOnlyList<ContentPart> Compute(string root)
    {
        var folders = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(root, file).Replace('\\', '/');
            var slash = path.IndexOf('/');
            var top = slash < 0 ? "." : path[..slash];
            if (!folders.TryGetValue(top, out var list))
                folders.Add(top, list = []);
            list.Add(path);
        }
        var parts = new List<ContentPart>(folders.Count);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (folder, files) in folders)
        {
            files.Sort(StringComparer.Ordinal);
            foreach (var path in files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(root, path));
                hash.AppendData(Encoding.UTF8.GetBytes(path));
                BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
                hash.AppendData(length);
                hash.AppendData(bytes);
            }
            parts.Add(new ContentPart(folder, hash.GetHashAndReset()));
        }
        return parts;
    }
}
