/*
 * Makes the analytics stream write to an in-memory disk that runs out of room, and checks that
 * what remains is whole JSON lines and that the failure is reported once. The stream takes a
 * function for opening its file, and SmallDisk.Open is handed in for it.
 */
using Classic;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests;

public class AnalyticsDiskTests : GameTest
{
    /// <summary>A disk with room for a few bytes: a write takes what fits, then fails as a full disk does.</summary>
    sealed class SmallDisk(int room)
    {
        public readonly MemoryStream Data = new();
        public readonly int Room = room;

        /// <summary>
        /// Each opening gives a new File over the same Data, so contents and position outlive a
        /// reopened handle, and the test can read the bytes at the end.
        /// </summary>
        public Stream Open(string _) => new File(this);

        sealed class File(SmallDisk disk) : Stream
        {
            public override bool CanRead => false;
            /// <summary>
            /// Seeking and SetLength work on the data, so a writer can cut a half-written line off
            /// again.
            /// </summary>
            public override bool CanSeek => true;
            public override bool CanWrite => true;
            public override long Length => disk.Data.Length;
            public override long Position { get => disk.Data.Position; set => disk.Data.Position = value; }
            public override long Seek(long offset, SeekOrigin origin) => disk.Data.Seek(offset, origin);
            public override void SetLength(long value) => disk.Data.SetLength(value);
            public override void Flush() { }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            public override void Write(byte[] buffer, int offset, int count)
            {
                // With room for 300 and the position at 280, a write of 50 stores 20 bytes and
                // then throws. Past the limit the count is held at 0 instead of going negative.
                int fits = (int)Math.Max(0, Math.Min(count, disk.Room - disk.Data.Position));
                disk.Data.Write(buffer, offset, fits);
                if (fits < count) throw new IOException("No space left on device");
            }
        }
    }

    [Fact]
    public void AFullDiskKeepsTheStreamWholeLinesAndSaysSoOnce()
    {
        var disk = new SmallDisk(room: 300);
        var stream = new AnalyticsStream(DataDir, disk.Open);
        var notices = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) notices.Add(m); };
        // A line such as Level_0_Start takes 63 bytes, so four fit in 300 and the fifth breaks
        // off; the sends after it must not add a second notice.
        for (int i = 0; i < 20; i++) stream.Send($"Level_{i}_Start");
        string text = System.Text.Encoding.UTF8.GetString(disk.Data.ToArray());
        Assert.InRange(text.Length, 100, 300);
        Assert.EndsWith("\n", text);                             // no half line left behind
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            using (System.Text.Json.JsonDocument.Parse(line)) { }
        Assert.Single(notices, n => n.Contains("Analytics: cannot write"));
    }
}
