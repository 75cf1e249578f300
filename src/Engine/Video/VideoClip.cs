/*
 * Converts between a list of equal-sized textures and a compact byte form. Encode writes a plain
 * 14-byte header, then one Brotli stream of frame differences; Decode reads the same layout in the
 * same order, so the two must change together. Load finds a resource file, refuses more than 16
 * MiB and hands the bytes to Decode. Bad data comes back as null, while bad constructor arguments
 * throw.
 */
using System.IO.Compression;

namespace Rollout.Engine;

/// <summary>
/// A short moving picture: frames of equal size shown at a fixed rate. Stored as a ".clip" file: a small
/// header, then every frame's RGB bytes XOR-ed with the previous frame's (still parts become zeros) and
/// compressed with Brotli.
/// </summary>
public sealed class VideoClip
{
    public const uint Magic = 0x504C4352;   // "RCLP"
    public const int MaxSide = 1024, MaxFrames = 600;

    public string name { get; set; } = "";
    public float frameRate { get; }
    public IReadOnlyList<Texture> frames { get; }
    public int width => frames.Count > 0 ? frames[0].width : 0;
    public int height => frames.Count > 0 ? frames[0].height : 0;
    public float length => frames.Count / frameRate;

    public VideoClip(IReadOnlyList<Texture> frames, float frameRate)
    {
        if (frames.Count == 0) throw new ArgumentException("a clip needs frames");
        // The negated comparison also turns away NaN, which is never above zero; infinity needs
        // the second test.
        if (!(frameRate > 0f) || !float.IsFinite(frameRate)) throw new ArgumentException("the frame rate must be above zero");
        if (frames.Any(f => f.width != frames[0].width || f.height != frames[0].height)) throw new ArgumentException("every frame must have the same size");
        // Keeps the caller's list, not a copy, so the size check above holds only while that list
        // stays unchanged.
        this.frames = frames;
        this.frameRate = frameRate;
    }

    public byte[] Encode()
    {
        using var output = new MemoryStream();
        // Closed before compression starts, so the header comes first; leaveOpen keeps the memory
        // stream writable for what follows.
        using (var w = new BinaryWriter(output, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)width);
            w.Write((ushort)height);
            w.Write((ushort)frames.Count);
            w.Write(frameRate);
        }
        // Disposing the Brotli stream writes its last block, so this scope must end before
        // ToArray.
        using (var brotli = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var previous = new byte[width * height * 3];
            var row = new byte[previous.Length];
            foreach (var f in frames)
            {
                var px = f.Pixels;
                // i walks packed RGB, j the texture's four-byte pixels: pixel 2 is at i = 6, j =
                // 8. The fourth byte is not stored.
                for (int i = 0, j = 0; i < previous.Length; i += 3, j += 4)
                {
                    // A red of 200 followed by 203 stores 200 ^ 203 = 3, and Decode gets 203 back
                    // from 200 ^ 3. The first frame meets zeros, so it is stored unchanged.
                    row[i] = (byte)(px[j] ^ previous[i]);
                    row[i + 1] = (byte)(px[j + 1] ^ previous[i + 1]);
                    row[i + 2] = (byte)(px[j + 2] ^ previous[i + 2]);
                    previous[i] = px[j]; previous[i + 1] = px[j + 1]; previous[i + 2] = px[j + 2];
                }
                brotli.Write(row);
            }
        }
        return output.ToArray();
    }

    /// <summary>Reads a ".clip" file's bytes; null with the reason when they are not a clip.</summary>
    public static VideoClip? Decode(byte[] data, out string? error)
    {
        error = null;
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var r = new BinaryReader(input);
            // The length test runs first, so the 4 + 2 + 2 + 2 + 4 header bytes can be read
            // without running out.
            if (data.Length < 14 || r.ReadUInt32() != Magic) { error = "not a clip file"; return null; }
            int w = r.ReadUInt16(), h = r.ReadUInt16(), n = r.ReadUInt16();
            float fps = r.ReadSingle();
            // Checked before anything is allocated from these numbers, which caps each buffer at
            // 1024 × 1024 × 3 = 3,145,728 bytes. A NaN rate fails too.
            if (w is < 1 or > MaxSide || h is < 1 or > MaxSide || n is < 1 or > MaxFrames || !(fps > 0f && fps <= 240f))
            {
                error = $"a clip of {w}×{h}, {n} frames at {fps} fps is out of range";
                return null;
            }
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            var previous = new byte[w * h * 3];
            var row = new byte[previous.Length];
            var frames = new List<Texture>(n);
            for (int f = 0; f < n; f++)
            {
                // One plain read may return fewer bytes than asked; this fills the row or throws
                // EndOfStreamException, which the catch below turns into null.
                brotli.ReadExactly(row);
                var tex = new Texture(w, h) { name = $"frame {f}" };
                var px = tex.Pixels;
                for (int i = 0, j = 0; i < row.Length; i += 3, j += 4)
                {
                    previous[i] ^= row[i]; previous[i + 1] ^= row[i + 1]; previous[i + 2] ^= row[i + 2];
                    // Alpha is absent from the file, so each pixel is made opaque.
                    px[j] = previous[i]; px[j + 1] = previous[i + 1]; px[j + 2] = previous[i + 2]; px[j + 3] = 255;
                }
                tex.Apply();
                frames.Add(tex);
            }
            return new VideoClip(frames, fps);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            error = "the clip is cut short or damaged: " + e.Message;
            return null;
        }
    }

    /// <summary>The clip stored at a resource path (a ".clip" file under the assets folder); null, logged, when missing or damaged.</summary>
    public static VideoClip? Load(string path)
    {
        if (!Resources.TryResolve(path + ".clip", out _, out string? refused)) { Debug.LogError(refused!); return null; }
        string? file = Resources.FindFile(path + ".clip");
        if (file is null) { Debug.LogWarning($"VideoClip: nothing at '{path}'"); return null; }
        long size = new FileInfo(file).Length;
        if (size > 16 << 20) { Debug.Notice($"VideoClip: '{path}' is {size} bytes, more than a clip may be"); return null; }
        var clip = Decode(File.ReadAllBytes(file), out string? error);
        if (clip is null) { Debug.Notice($"VideoClip: '{path}': {error}"); return null; }
        clip.name = Path.GetFileNameWithoutExtension(file);
        return clip;
    }
}
