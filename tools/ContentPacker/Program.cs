/*
 * Runs one pack from the command line and reports by exit code: 0 when packed, 1 for a
 * PackException, 2 for a wrong argument count.
 */
namespace ContentPacker;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: ContentPacker <source folder> <output folder>");
            return 2;
        }

        try
        {
            Packer.Run(args[0], args[1], Console.Out);
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
