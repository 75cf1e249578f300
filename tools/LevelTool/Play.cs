namespace Rollout.LevelTool;

static class Play
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("play: not built yet");
        return 1;
    }
}
