namespace Sarn.Hall;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Sarn hall");
        return 0;
    }
}
