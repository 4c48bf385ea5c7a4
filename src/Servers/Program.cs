namespace Servers;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: quell-servers <resource|notice|game|publish> [options]");
        return 2;
    }
}
