namespace Torvane.Bench;

/// <summary>Headless frame cost, allocation per frame, store writes, and the window's overhead.</summary>
public static class EngineBench
{
    public static void Run()
    {
        Console.WriteLine("pending: 0 none");
    }
}
