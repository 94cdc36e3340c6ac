using Tova.Desktop;

return App.Run(args, Console.Out, Console.Error);
