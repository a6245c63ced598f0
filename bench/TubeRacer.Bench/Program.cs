namespace TubeRacer.Bench;

// Plain timing runner: `dotnet run -c Release --project bench/TubeRacer.Bench -- [name ...]`.
public static class Program
{
    public static int Main(string[] args)
    {
        System.Console.WriteLine("no benchmarks registered yet");
        return 0;
    }
}
