/*
 * Plays a range of levels in one window with the bot and saves a numbered picture of them as a
 * PNG. Run reads the options, starts the engine and hands control to WindowHost with a Shooter in
 * the scene. The Shooter's coroutine loads one level after another, lets the bot roll, stores a
 * shrunk frame and asks the engine to quit at the end. Run then copies the stored tiles into a
 * grid, labels them and has Png encode the result. The tile size is static state shared by both
 * halves.
 */
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Classic;
using Classic.Levels;
using Rollout.Engine;
using Rollout.Engine.Hosting;

namespace Rollout.LevelTool;

/// <summary>
/// The contact sheet: every level (or bonus field) played a moment in a window with the bot, one picture
/// each, tiled in level order with its number. Runs in one window: each level is loaded in turn.
/// </summary>
static class Sheet
{
    const int Cols = 10;
    /// <summary>
    /// Not constant because --full changes it, which must happen before the first shot: Shooter
    /// shrinks to this size and Run lays out the grid by it. Both sizes keep the 540 by 960
    /// window's 9:16 shape.
    /// </summary>
    static int TileW = 216, TileH = 384;
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        string output = "docs/levels-sheet.png";
        string? assets = null;
        bool bonus = false;
        // A last of -1 means no range was given; it becomes the shipped count once the engine
        // knows its assets folder.
        int first = 1, last = -1;
        float seconds = 3.5f;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--assets": assets = Next(); break;
                case "--bonus": bonus = true; break;
                case "--seconds": seconds = Program.Int(Next(), "--seconds"); break;
                case "--full": TileW = 540; TileH = 960; break;
                default:
                    // "3-7" gives 3 to 7 and "5" gives 5 alone. "1-2-3" splits into three parts
                    // and is refused below.
                    string[] range = args[i].Split('-');
                    first = Program.Int(range[0], "the first level");
                    last = range.Length > 1 ? Program.Int(range[1], "the last level") : first;
                    if (first < 1 || last < first || range.Length > 2) throw new ArgumentException($"'{args[i]}' is not a level or a range N-M");
                    break;
            }
        }
        assets ??= Directory.Exists(Path.Combine("assets", "levels")) ? "assets" : null;
        // Checked before the temporary folder and the engine exist, so this exit has nothing to
        // clean up.
        if (!Display.Available(out string reason)) { Console.Error.WriteLine($"sheet: cannot open a window: {reason} (run it under xvfb-run)"); return 3; }
        string data = Directory.CreateTempSubdirectory("rollout-sheet").FullName;
        try
        {
            EngineLoop.Initialize(new EngineOptions { DataDir = data, Headless = false, AssetsDir = assets is null ? null : Path.GetFullPath(assets) });
            Classic.Scenes.GameScenes.RegisterAll();
            if (last < 0) last = LevelLoader.ShippedCount(bonus ? LevelLoader.BonusAddress : GameManager.LEVEL_ADDRESS);
            if (last < first) { Console.WriteLine("sheet: no level files"); return 1; }
            // The seconds become a frame count here, so 3.5 s is about 210 frames; the cast drops
            // any fraction.
            var shooter = new GameObject("Contact Sheet").AddComponent<Shooter>(s => { s.First = first; s.Last = last; s.Bonus = bonus; s.Frames = (int)(seconds / Dt); });
            // ShootAll loads a scene for each level, and without this the first load would destroy
            // the object running it.
            EngineObject.DontDestroyOnLoad(shooter.gameObject);
            // Holds control until ShootAll requests the quit, so the tiles are read only
            // afterwards.
            WindowHost.Run(new HostOptions { FixedDt = Dt, FpsCap = 0, Width = 540, Height = 960, Msaa = false });
            var tiles = shooter.Tiles;
            if (tiles.Count == 0) { Console.WriteLine("sheet: nothing was shot"); return 1; }
            // Rounds the rows up: 23 tiles take 10 columns and (23 + 9) / 10 = 3 rows, while 4
            // tiles take 4 columns and one row.
            int cols = Math.Min(Cols, tiles.Count), rows = (tiles.Count + cols - 1) / cols;
            var sheet = new Texture(cols * TileW, rows * TileH);
            for (int i = 0; i < tiles.Count; i++)
            {
                var (n, tile) = tiles[i];
                // The place comes from the index in the list, not the level number, so a skipped
                // level leaves no gap. At the default size tile 12 goes to column 2, row 1, at
                // (432, 384).
                Blit(tile, sheet, i % cols * TileW, i / cols * TileH);
                Label(sheet, i % cols * TileW + 6, i / cols * TileH + 6, (bonus ? "B" : "") + n.ToString(CultureInfo.InvariantCulture));
            }
            // GetFullPath gives even a bare file name a parent folder to create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
            File.WriteAllBytes(output, Png.Encode(sheet));
            Console.WriteLine($"sheet: {tiles.Count} {(bonus ? "bonus fields" : "levels")} ({first}-{last}) in {output}, {sheet.width}x{sheet.height}");
            return 0;
        }
        finally
        {
            EngineLoop.Reset();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Loads each level in turn, lets the bot roll it for a moment and keeps the frame, shrunk.</summary>
    sealed class Shooter : Behaviour
    {
        public int First, Last, Frames;
        public bool Bonus;
        /// <summary>
        /// Holds the levels that were really shot, in level order; the number travels with the
        /// picture because skipped levels make index and level differ.
        /// </summary>
        public readonly List<(int Level, Texture Tile)> Tiles = new();

        protected override void Start() => StartCoroutine(ShootAll());

        IEnumerator ShootAll()
        {
            for (int n = First; n <= Last; n++)
            {
                string address = BotRun.Address(n, Bonus);
                string? file = Resources.FindFile(address);
                var level = file is null ? null : LevelLoader.Read(file, out _);
                if (level is null) { Console.WriteLine($"sheet: {address}: missing or refused, left out"); continue; }
                // Seeding by level number starts a level from the same random state whichever
                // range it is shot in.
                Rollout.Engine.Random.InitState(n);
                // A bonus field has no track of its own to load here, so level 1 is loaded and
                // replaced below.
                Prefs.SetInt(PrefsManager.LEVEL, Bonus ? 1 : n);
                Prefs.SetInt(PrefsManager.SESSION, 5);
                Prefs.SetString("BonusLevelCompleted", "True");
                SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
                // Gives the loaded scene three frames to come up before its GameManager and ball
                // are looked for.
                for (int i = 0; i < 3; i++) yield return null;
                var gm = GameManager.Main;
                // Without a ball there is nothing to roll, so the level gets no tile and the loop
                // moves on.
                if (gm?.PlayerReferences?.PlayerBody is not { } body) continue;
                if (BonusManager.Instance is { } b) b.AllowBonusLevel = false;
                if (Bonus)
                {
                    if (gm.CurrentLevel is not null) EngineObject.Destroy(gm.CurrentLevel.gameObject);
                    gm.CurrentLevel = EngineObject.Instantiate(Resources.Load(address)!, gm.LevelParent).transform;
                gm.Day_Night_Manager?.ApplyLevelLook();   // the field's own theme, not the track's it replaced
                }
                body.gameObject.AddComponent<PlaytestBot>(p => { p.Level = level; p.TimeLimit = 60f; });
                // What the renderer sent, from the second second on (the first is the level settling).
                long triangles = 0, draws = 0;
                int counted = 0;
                for (int f = 0; f < Frames; f++)
                {
                    yield return null;
                    // Frames 0 to 59 are left out of the means. A run of 60 frames or fewer keeps
                    // counted at 0, and the report below then prints no means instead of dividing
                    // by zero.
                    if (f < 60) continue;
                    triangles += RenderSystem.TrianglesLastFrame;
                    draws += RenderSystem.DrawnLastFrame;
                    counted++;
                }
                // Waits until the frame is fully drawn, so that the capture does not take a
                // half-finished one.
                yield return new WaitForEndOfFrame();
                Tiles.Add((n, ScreenCapture.CaptureScreenshotAsTexture().Downscaled(TileW, TileH)));
                Console.WriteLine(counted == 0 ? $"sheet: {address}"
                    : FormattableString.Invariant($"sheet: {address}: {triangles / (double)counted:0} triangles, {draws / (double)counted:0.0} draws a frame (mean of frames 60-{Frames - 1}); last frame {RenderSystem.TrianglesLastFrame} / {RenderSystem.DrawnLastFrame}"));
            }
            // Reached even when levels were skipped; without it WindowHost.Run would go on and no
            // sheet would be written.
            EngineLoop.RequestQuit();
        }
    }


    /// <summary>
    /// Copies row by row because the two textures differ in width, at four bytes a pixel: a 216
    /// pixel row is 864 bytes. Nothing is clipped, so the tile must fit inside the sheet at (ox,
    /// oy).
    /// </summary>
    static void Blit(Texture tile, Texture sheet, int ox, int oy)
    {
        var s = tile.Pixels;
        var d = sheet.Pixels;
        for (int y = 0; y < tile.height; y++)
            s.Slice(y * tile.width * 4, tile.width * 4).CopyTo(d.Slice(((oy + y) * sheet.width + ox) * 4));
    }

    // Digits (and a B) five pixels high, three wide, one bit a pixel, rows top to bottom.
    static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['0'] = new[] { 7, 5, 5, 5, 7 }, ['1'] = new[] { 2, 6, 2, 2, 7 }, ['2'] = new[] { 7, 1, 7, 4, 7 },
        ['3'] = new[] { 7, 1, 7, 1, 7 }, ['4'] = new[] { 5, 5, 7, 1, 1 }, ['5'] = new[] { 7, 4, 7, 1, 7 },
        ['6'] = new[] { 7, 4, 7, 5, 7 }, ['7'] = new[] { 7, 1, 2, 2, 2 }, ['8'] = new[] { 7, 5, 7, 5, 7 },
        ['9'] = new[] { 7, 5, 7, 1, 7 }, ['B'] = new[] { 6, 5, 6, 5, 6 },
    };

    /// <summary>The number in white on a dark plate at the tile's top left.</summary>
    static void Label(Texture sheet, int x, int y, string text)
    {
        const int scale = 5;
        // A character takes four cells, three for the glyph and one for the gap, plus one cell of
        // margin: "12" gives a plate 45 wide and 35 high.
        int w = text.Length * 4 * scale + scale, h = 7 * scale;
        Fill(sheet, x, y, w, h, 30, 30, 46);
        for (int c = 0; c < text.Length; c++)
        {
            // A character without a glyph is left blank but keeps its place.
            if (!Glyphs.TryGetValue(text[c], out var rows)) continue;
            for (int r = 0; r < 5; r++)
                for (int b = 0; b < 3; b++)
                    if ((rows[r] >> (2 - b) & 1) != 0)
                        Fill(sheet, x + scale + (c * 4 + b) * scale, y + scale + r * scale, scale, scale, 255, 255, 255);
        }
    }

    /// <summary>
    /// Clips the rectangle to the texture, so one that hangs over an edge is cut and not wrapped
    /// onto the next row. Pixels come out opaque.
    /// </summary>
    static void Fill(Texture t, int x, int y, int w, int h, byte r, byte g, byte b)
    {
        var d = t.Pixels;
        for (int yy = Math.Max(0, y); yy < Math.Min(t.height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(t.width, x + w); xx++)
            {
                int i = (yy * t.width + xx) * 4;
                d[i] = r; d[i + 1] = g; d[i + 2] = b; d[i + 3] = 255;
            }
    }
}

/// <summary>A PNG writer for RGBA pictures (no filtering; the deflate stream does the work).</summary>
static class Png
{
    public static byte[] Encode(Texture t)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 to 12 stay zero, which in PNG means the standard compression and filter methods
        // and no interlacing.
        var head = new byte[13];
        BigEndian(head, 0, t.width);
        BigEndian(head, 4, t.height);
        head[8] = 8; head[9] = 6;   // 8 bits a channel, RGBA
        Chunk(ms, "IHDR", head);
        using var raw = new MemoryStream();
        // The inner block closes the stream before raw is read, since closing writes the last
        // compressed data and the checksum; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var px = t.Pixels;
            for (int y = 0; y < t.height; y++)
            {
                // PNG puts a filter byte before each row, and 0 means unfiltered: a row two pixels
                // wide is 1 + 8 = 9 bytes.
                z.WriteByte(0);
                z.Write(px.Slice(y * t.width * 4, t.width * 4));
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, so those two are joined in one array first. For IEND the length is 0
    /// and the checksum runs over the four type letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores integers with the highest byte first whatever the machine's order: 540 becomes 0,
    /// 0, 2, 28.
    /// </summary>
    static void BigEndian(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Entry n is the CRC-32 remainder of the byte n after eight shifts, low bit first, so Crc can
    /// take a whole byte in one lookup.
    /// </summary>
    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Starts from all ones and inverts at the end, as the PNG checksum requires; readers would
    /// reject a chunk if either step were missing.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
