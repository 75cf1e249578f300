using VelkorAssets.Networking;

namespace Rollout.Game.Tests;

/// <summary>
/// The network as a test sets it: the OS reachability flag and a probe address that answers (a local
/// server) or is dead (a closed port). Undone on dispose.
/// </summary>
public sealed class FacadeNet : IDisposable
{
    public bool Reachable = true;
    readonly LocalHttpServer? server;

    public FacadeNet(bool probeAnswers)
    {
        if (probeAnswers) server = new LocalHttpServer();
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", server?.Url ?? DeadAddress());
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", "1");
        ConnectionDetector.ReachabilityOverride = () => Reachable;
    }

    /// <summary>An address on this machine where nothing listens.</summary>
    static string DeadAddress()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    public void Dispose()
    {
        ConnectionDetector.ReachabilityOverride = null;
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", null);
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", null);
        server?.Dispose();
    }
}
