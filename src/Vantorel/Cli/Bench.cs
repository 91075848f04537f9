namespace Vantorel.Cli;

/// <summary>Benchmarks print plain numbers; speed goals live here, never in timed tests.</summary>
public static class Bench
{
    public static int Run(string name)
    {
        switch (name)
        {
            default:
                throw new UsageException($"unknown benchmark '{name}'");
        }
    }
}
