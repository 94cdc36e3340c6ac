// Passes arguments and console to CommandLine.Run, whose result becomes the exit code.
return Tova.Cli.CommandLine.Run(args, Console.Out, Console.Error, interactive: !Console.IsOutputRedirected);
