namespace Rollout.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Bench engine");
        return 2;
    }
}
