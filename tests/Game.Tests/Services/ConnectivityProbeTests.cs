/*
 * Drives ConnectionDetector frame by frame against a local server and checks that it probes once
 * per delay and reports the server's answer as Available.
 */
using Rollout.Engine;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

public class ConnectivityProbeTests : GameTest
{
    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public void EachAnswerRestartsTheWaitSoTheProbeRepeatsOncePerDelay(int status, bool available)
    {
        using var server = new LocalHttpServer { Status = status };
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", server.Url);
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", "1");
        ConnectionDetector.ReachabilityOverride = () => true;
        try
        {
            var cd = new GameObject("Net").AddComponent<ConnectionDetector>();
            // 3 s of game time: probes at about 0, 1 and 2 s (each a frame late: its answer is awaited).
            double last = 0;
            int sawReset = 0;
            for (int i = 0; i < 150; i++)
            {
                // Waiting for the answer before each frame keeps real network time out of game
                // time. The 150 frames make 3 s, so one lasts 0.02 s and a one-second delay allows
                // three or four probes.
                AwaitServices();
                Frames(1);
                // The timer only drops below its last value when the wait restarts, so each drop
                // counts one restart.
                if (cd._currentTime < last) sawReset++;
                last = cd._currentTime;
            }
            Assert.InRange(server.Requests, 3, 4);
            Assert.True(sawReset >= 2, $"the wait restarted {sawReset} times");
            Assert.Equal(available, cd.Available);
        }
        finally
        {
            ConnectionDetector.ReachabilityOverride = null;
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", null);
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", null);
        }
    }
}
