namespace Zembrook.ContentTool;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: content-tool <command>");
        return args.Length == 0 ? 1 : 0;
    }
}
