/*
 * Turns the arguments into options; a parse error or help ends before GameApp.Run.
 */
using Khiaban;

if (!AppOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine($"Khiaban: {error}");
    return GameApp.ExitBadCommandLine;
}
if (options.help)
{
    Console.WriteLine(AppOptions.HelpText);
    return 0;
}
return GameApp.Run(options);
