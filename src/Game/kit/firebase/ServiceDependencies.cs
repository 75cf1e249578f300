using Classic;

namespace VelkorAssets.Firebase;

/// <summary>
/// What the desktop services depend on: a data folder the analytics stream can write, and a settings file
/// that can be read when there is one (it holds the services' addresses). A problem found here keeps the
/// services down for the run.
/// </summary>
public static class ServiceDependencies
{
    /// <summary>Null when the services can start, else what stops them.</summary>
    public static string? Check(AnalyticsStream stream)
    {
        if (GameSettings.FileError is { } settings) return "settings.json could not be read (" + settings + ")";
        if (stream.FilePath is null) return "there is no data folder";
        return stream.Open() is { } folder ? "the data folder cannot be written (" + folder + ")" : null;
    }

    /// <summary>A broken settings file has had its notice already, from the settings reader.</summary>
    public static bool AlreadyNoticed(string problem) => problem.StartsWith("settings.json", StringComparison.Ordinal);
}
