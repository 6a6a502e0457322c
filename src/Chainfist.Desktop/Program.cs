/*
 * Passes the arguments and console streams to HostProgram.Execute, whose result becomes the exit
 * code.
 */
using Chainfist.Desktop.Host;

namespace Chainfist.Desktop;

internal static class Program
{
    private static int Main(string[] args) => HostProgram.Execute(args, Console.Out, Console.Error);
}
