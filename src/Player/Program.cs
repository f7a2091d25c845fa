namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Velmarch Hero");
        return 0;
    }
}
