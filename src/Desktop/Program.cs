namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("quellbase");
        return 0;
    }
}
