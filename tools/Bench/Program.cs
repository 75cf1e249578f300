using System.Reflection;

namespace Rollout.Bench;

/// <summary>One bench: measures our code beside a baseline in the same run and prints a last summary line.</summary>
public interface IBench
{
    string Name { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0 || benches.All(b => b.Name != args[0]))
        {
            Console.Error.WriteLine($"usage: Bench <{string.Join("|", benches.Select(b => b.Name))}>");
            return 2;
        }
        return benches.First(b => b.Name == args[0]).Run(args[1..]);
    }
}
